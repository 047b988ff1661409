/*
 * Lays out the lobby's texts in one language per case and collects those that run past their box,
 * so a failure lists the problems of that language together. A case starts a world on the main
 * menu, adds copies of the entry templates, switches the language, then measures in two passes:
 * the localized texts as they stand, and the status lines with values passed in by hand. The
 * measuring itself is done by ScreenTextFitTests.Overflow, where null means the text fits.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Tests.UI.Screens;
using Vexmire.UI.Frontend.Localization;
using Vexmire.UI.Lobby;

namespace Vexmire.Tests.UI.Lobby;

/// <summary>Every text of the lobby, its list entries and its buttons, in every language, laid out as the window
/// draws it: none runs past its box.</summary>
public sealed class LobbyTextFitTests
{
    /// <summary>
    /// Loaded on first use and then shared by the language cases, while each case starts its own
    /// world from it.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    public static TheoryData<string> Languages => [.. Locale.Languages.Select(l => l.ToString())];

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryLobbyTextFitsItsBox(string language)
    {
        using var world = RealGame.Start(Content.Value, "MainMenu");
        using var _ = world.MakeCurrent();
        var lobby = world.FindObjectOfType<MultiplayerMenuManager>(includeInactive: true)!;
        var root = lobby.transform.Parent!.SceneObject;
        // The copies go under "Root" so that the searches from root below find them too. ToList
        // makes them at once; a lazy query would create nothing until it was enumerated, after the
        // checks.
        var extras = new[] { lobby.playerListEntryTemplate!, lobby.roomListBtn!, lobby.serverButtonTemplate! }
            .Select(t => world.Instantiate(t, root.Transform.Find("Root")!))
            .ToList();
        foreach (var localize in root.GetComponentsInChildren<Localize>(includeInactive: true))
        {
            localize.text ??= localize.GetComponent<Text>();
        }

        LocalizeBase.SetCurrentLanguage(Enum.Parse<Language>(language));
        var overflows = new List<string>();
        foreach (var localize in root.GetComponentsInChildren<Localize>(includeInactive: true))
        {
            var text = localize.GetComponent<Text>()!;
            if (!LocaleText.Has(localize.localizationKey))
            {
                overflows.Add($"{text.Name}: no text for '{localize.localizationKey}'");
            }
            else if (ScreenTextFitTests.Overflow(text, text.Value) is { } problem)
            {
                overflows.Add($"{text.transform.Parent?.SceneObject.Name}/{text.Name} \"{text.Value}\": {problem}");
            }
        }

        // The texts the lobby fills in as it runs, at their longest.
        string longestState = new[] { "ui_connected", "ui_connecting", "ui_no_connection" }.Select(LocaleText.Get).MaxBy(static s => s.Length)!;
        // These values are measured without being assigned to the text. The address is an IPv4
        // address and port at full width, 21 characters, and longestState is the longest by
        // character count, not by drawn width.
        var filled = new (Text Text, string Value)[]
        {
            (lobby.serverStatus!, $"{LocaleText.Get("ui_server")}: {LocaleText.Get("ui_server_here")} - {longestState}"),
            (lobby.serverStatus!, $"{LocaleText.Get("ui_server")}: 255.255.255.255:65535 - {longestState}"),
            (lobby.serverStatus!, LocaleText.Get("ui_server_bad_address")),
            (lobby.StatusText!, LocaleText.Get("disconnectui_text_1")),
            (lobby.StatusText!, LocaleText.Get("disconnectui_text_2")),
        };
        foreach (var (text, value) in filled)
        {
            if (ScreenTextFitTests.Overflow(text, value) is { } problem)
            {
                overflows.Add($"{text.Name} \"{value}\": {problem}");
            }
        }

        Assert.True(overflows.Count == 0, $"{language}:\n" + string.Join("\n", overflows));
        extras.ForEach(e => world.Destroy(e));
    }
}

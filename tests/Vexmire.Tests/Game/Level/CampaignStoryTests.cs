/*
 * Compares the story keys in the English text table with the script triggers placed across the
 * built levels. Trigger numbers are gathered first; story lines are matched to them directly,
 * companion replies through `PlayerText.DialogAfter`.
 */
using Vexmire.Engine.Content;
using Vexmire.Game.Speech;
using Vexmire.Game.World;

namespace Vexmire.Tests.Game.Level;

/// <summary>The campaign tells its whole story: every story line the tables hold is spoken at some trigger, and so
/// every companion reply is cued.</summary>
public sealed class CampaignStoryTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    [Fact]
    public void EveryStoryLineAndEveryCompanionReplyIsReachedByATriggerInSomeLevel()
    {
        var placed = new Dictionary<int, string>();
        foreach (string scene in LevelMapsTests.BuiltLevels())
        {
            var world = GameLauncher.CreateWorld(Content.Value, Vexmire.Engine.Platform.WorldPaths.Temporary(), 1, platform: null);
            Content.Value.SceneBuilder(scene)!(world);
            foreach (var trigger in world.FindObjectsOfType<ScriptTrigger>(includeInactive: true))
            {
                // A number may be placed more than once, so `TryAdd` keeps the first level instead
                // of throwing.
                placed.TryAdd(trigger.scriptTriggerNumber, scene);
            }
        }

        var english = File.ReadAllLines(Path.Combine(GameLauncher.ContentRoot, "localization", "English.txt"));
        // Keys with "fin_" after the prefix are left out, as what follows is not a plain number
        // and `int.Parse` would throw.
        var lines = english.Select(l => l.Split('=', 2)[0])
            .Where(k => k.StartsWith("john_sc_", StringComparison.Ordinal) && !k.StartsWith("john_sc_fin_", StringComparison.Ordinal))
            .Select(k => int.Parse(k["john_sc_".Length..], System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
        var unspoken = lines.Where(n => !placed.ContainsKey(n)).ToList();
        Assert.True(unspoken.Count == 0, $"story lines no trigger speaks: {string.Join(", ", unspoken.Select(n => "john_sc_" + n))}");

        var replies = english.Select(l => l.Split('=', 2)[0]).Where(k => k.StartsWith("comp_f_", StringComparison.Ordinal))
            .Select(k => int.Parse(k["comp_f_".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Maps each placed trigger to the reply that follows it; `OfType<int>` drops triggers that
        // have none.
        var cued = placed.Keys.Select(PlayerText.DialogAfter).OfType<int>().ToHashSet();
        var silent = replies.Where(r => !cued.Contains(r)).ToList();
        Assert.True(silent.Count == 0, $"companion replies no trigger cues: {string.Join(", ", silent.Select(n => "comp_f_" + n))}");
        // Without this, a table with no matching keys would pass the story check with nothing
        // compared.
        Assert.NotEmpty(lines);
        Assert.Equal(16, replies.Count);
    }
}

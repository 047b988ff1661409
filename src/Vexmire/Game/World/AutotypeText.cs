using System.Text;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Game.World;

/// <summary>
/// The intro scene's opening text, typed into the UI text on this object a character at a time; the first level
/// follows after a fixed time, finished or not.
/// </summary>
public sealed class AutotypeText : Component, IStartsOnce
{
    /// <summary>Shown instead of the intro when the language table lacks it, so a broken table is obvious.</summary>
    private const string MissingText = "Translation error 404";

    private const string IntroKey = "cinematic";

    private const float TypingDelay = 3f;
    private const float LevelDelay = 24f;
    private const float SecondsPerCharacter = 0.07f;

    /// <summary>The text being typed.</summary>
    public string myString = string.Empty;

    /// <remarks>Runs before the object's first frame; the delays count game time from then.</remarks>
    public void OnStart()
    {
        Invoke(nameof(Typing), TypingDelay);
        Invoke(nameof(LoadLeve1), LevelDelay);
    }

    public void Typing() => StartSequence(Autotype(), nameof(Autotype));

    public void LoadLeve1() => World.Scenes.Load("Level1");

    private IEnumerator<Wait> Autotype()
    {
        myString = LocaleText.Has(IntroKey) ? LocaleText.Get(IntroKey) : MissingText;

        var text = GetComponent<Text>();

        // By rune rather than by char, so a character outside the basic plane never shows as half a pair.
        foreach (var rune in myString.EnumerateRunes())
        {
            if (text is not null && text.IsAlive)
            {
                text.Value += rune.ToString();
            }

            yield return Wait.Seconds(SecondsPerCharacter);
        }
    }
}

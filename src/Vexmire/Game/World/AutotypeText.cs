using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.UI;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Game.World;

/// <summary>
/// The intro scene's opening text, typed into the UI text on this object a character at a time; the first level
/// follows after a fixed time, finished or not, or at once when the player presses fire, Enter, Esc or clicks.
/// </summary>
public sealed class AutotypeText : Component, IStartsOnce, IUpdate
{
    /// <summary>Shown instead of the intro when the language table lacks it, so a broken table is obvious.</summary>
    private const string MissingText = "Translation error 404";

    private const string IntroKey = "cinematic";

    private const float TypingDelay = 3f;
    private const float LevelDelay = 24f;
    private const float SecondsPerCharacter = 0.07f;

    /// <summary>The text being typed.</summary>
    public string myString = string.Empty;

    private bool _leaving;

    /// <remarks>Runs before the object's first frame; the delays count game time from then.</remarks>
    public void OnStart()
    {
        Invoke(nameof(Typing), TypingDelay);
        Invoke(nameof(LoadLeve1), LevelDelay);
    }

    public void Typing() => StartSequence(Autotype(), nameof(Autotype));

    public void LoadLeve1()
    {
        // A skip and the timer can both land; the second must not queue the level again.
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        CancelInvoke();
        World.Scenes.Load("Level1");
    }

    /// <remarks>Runs each frame after input is polled.</remarks>
    public void OnUpdate()
    {
        if (Input.GetButtonDown(InputNames.Fire1) || Input.GetButtonDown(InputNames.Submit)
            || Input.GetButtonDown(InputNames.Back) || Input.GetButtonDown(InputNames.Pause) || Input.PointerDown)
        {
            LoadLeve1();
        }
    }

    private IEnumerator<Wait> Autotype()
    {
        myString = LocaleText.Has(IntroKey) ? LocaleText.Get(IntroKey) : MissingText;

        var text = GetComponent<Text>();
        if (text is not null)
        {
            // The whole text is laid out from the start and revealed in place, so lines neither slide nor climb.
            text.Value = myString;
            text.VisibleCharacters = 0;
        }

        // By rune rather than by char, so a character outside the basic plane never shows as half a pair.
        int shown = 0;
        foreach (var _ in myString.EnumerateRunes())
        {
            shown++;
            if (text is not null && text.IsAlive)
            {
                text.VisibleCharacters = shown;
            }

            yield return Wait.Seconds(SecondsPerCharacter);
        }
    }
}

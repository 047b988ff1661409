using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;

namespace Vexmire.Game.Speech;

/// <summary>The story's end, after the captain's log is read: the HUD slides away, the hero stands still and
/// says his four closing lines, the screen goes black, a last shot, and the credits. A chain of seven timed
/// sequences in game time, each started by name by the one before.</summary>
public sealed partial class PlayerText
{
    /// <summary>The scene the story ends in.</summary>
    public const string CreditsScene = "Credits";

    /// <summary>Starts the final monologue now (the captain's log does it through the level manager's
    /// <c>finalMonolog</c>; a debug command or a test may call this directly). Once begun it runs to the credits.</summary>
    public void BeginFinalMonolog()
    {
        if (levelManager != null)
        {
            levelManager!.finalMonolog = false;
        }

        if (final)
        {
            return;
        }

        StartSequence(nameof(FinalMonologPT1));
        final = true;
    }

    private IEnumerator<Wait> FinalMonologPT1()
    {
        SetupFinal();
        final = true;
        levelManager?.topAnim?.Play("InGamBtnTopMoveUp");
        if (levelManager?.bottomAnim is { } bottom)
        {
            bottom.Play("InGamBtnBottomMoveDown");
            foreach (var button in bottom.GetComponentsInChildren<Button>(includeInactive: true))
            {
                button.Enabled = false;
            }
        }

        var body = player == null ? null : player!.myRigidBody ?? player.GetComponent<RigidBody2D>();
        if (body != null)
        {
            body!.Constraints = RigidbodyConstraints2D.FreezeAll;
        }

        yield return Wait.Seconds(8f);
        SayClosingLine(1, nameof(FinalMonologPT2));
    }

    private IEnumerator<Wait> FinalMonologPT2()
    {
        SetupFinal();
        yield return Wait.Seconds(12f);
        SayClosingLine(2, nameof(FinalMonologPT3));
    }

    private IEnumerator<Wait> FinalMonologPT3()
    {
        SetupFinal();
        yield return Wait.Seconds(12f);
        SayClosingLine(3, nameof(FinalMonologPT4));
    }

    private IEnumerator<Wait> FinalMonologPT4()
    {
        SetupFinal();
        yield return Wait.Seconds(12f);
        SayClosingLine(4, nameof(FinalMonologPT5));
    }

    private IEnumerator<Wait> FinalMonologPT5()
    {
        yield return Wait.Seconds(14f);
        levelManager?.blackScreen?.Play("BlackScreenFadeIn");
        StartSequence(nameof(FinalMonologPT6));
    }

    private IEnumerator<Wait> FinalMonologPT6()
    {
        yield return Wait.Seconds(4f);
        SoundManager.instance?.RandomizeSfx(finalShot);
        StartSequence(nameof(FinalMonologPT7));
    }

    private IEnumerator<Wait> FinalMonologPT7()
    {
        yield return Wait.Seconds(3f);
        GlobalControl.control?.ResetSaved();
        if (World.Scenes.Exists(CreditsScene))
        {
            World.Scenes.Load(CreditsScene);
        }
        else
        {
            Log.Warning($"'{SafeName}': no scene \"{CreditsScene}\" to end the story in; the level stays");
        }
    }

    private void SayClosingLine(int number, string next)
    {
        speakOnEvent([PhraseText(PhraseFamily.FinalMonolog.Keys[number - 1])]);
        StartSequence(next);
    }
}

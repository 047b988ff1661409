using System.Numerics;
using System.Text;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Speech;
using Vexmire.Game.World;
using Vexmire.Tests.Game.Level;

namespace Vexmire.Tests.Game.Speech;

/// <summary>
/// A level with the hero's speech on him the way his template has it (a trigger collider, the skip anchor, the
/// bubble with its text and panel), an English table in which every phrase key K reads "say K", and HUD
/// animators that know the final monologue's states. Time runs in whole frames of 1/60 s from the level start.
/// </summary>
internal sealed class SpeechRig : IDisposable
{
    private const string MonologController = """
        { "defaultState": "Idle",
          "states": { "Idle": {}, "InGamBtnTopMoveUp": {}, "InGamBtnTopMoveDown": {}, "InGamBtnBottomMoveDown": {},
                      "InGamBtnBottomMoveUp": {}, "BlackScreenFadeIn": {}, "BlackScrFadeOut": {} } }
        """;

    private static readonly AnimatorController Hud = AnimatorController.Parse(MonologController, "test", "hud");

    public SpeechRig(Func<string, bool>? keepKey = null, Action<LevelRig>? build = null)
    {
        Level = new LevelRig(start: false, build: rig =>
        {
            rig.Level.speechSound = new Engine.Audio.AudioClip("blip", 0.2f);
            rig.Level.topAnim = HudAnimator(rig.World.CreateObject("Top"));
            var bottom = rig.World.CreateObject("Bottom");
            rig.Level.bottomAnim = HudAnimator(bottom);
            bottom.CreateChild("GunButton").AddComponent<Button>();
            bottom.CreateChild("ShieldButton").AddComponent<Button>();
            rig.Level.blackScreen = HudAnimator(rig.World.CreateObject("BlackScreen"));
            build?.Invoke(rig);
        });
        Level.SetTable("English", Table(keepKey ?? (_ => true)));
        Level.DecorateHero = DecorateHero;
        Level.Start("Level1");
    }

    public LevelRig Level { get; }

    public PlayerText Speech => Level.Level.playerText!;

    public TextMesh Text => Speech.textComponent!;

    /// <summary>What the bubble shows now, or null when it is hidden.</summary>
    public string? Showing => Text.Enabled ? Speech.Phrase : null;

    /// <summary>Seconds of game time since the level started.</summary>
    public double Now => Level.World.Time.GameTime;

    /// <summary>Runs frames until <paramref name="seconds"/> after the level start.</summary>
    public void RunTo(double seconds)
    {
        while (Now < seconds - 1e-6)
        {
            Level.Host.RunFrames(1);
        }
    }

    /// <summary>A story trigger of <paramref name="number"/> beside the hero, not touching him.</summary>
    public ScriptTrigger Trigger(int number)
    {
        var obj = Level.World.CreateObject("Story" + number);
        obj.Tag = PlayerText.ScriptTriggerTag;
        obj.Transform.Position = new Vector3(40f, 40f, 0f);
        obj.AddComponent<BoxCollider2D>().IsTrigger = true;
        var trigger = obj.AddComponent<ScriptTrigger>();
        trigger.scriptTriggerNumber = number;
        return trigger;
    }

    /// <summary>The hero's speech touches a story trigger of <paramref name="number"/>.</summary>
    public ScriptTrigger Touch(int number)
    {
        var trigger = Trigger(number);
        Speech.OnTriggerEnter(trigger.GetComponent<Collider2D>()!);
        return trigger;
    }

    /// <summary>The hero's speech touches a gun lying in the level.</summary>
    public void TouchGun()
    {
        var gun = Level.World.CreateObject("Gun");
        gun.Tag = PlayerText.GunTag;
        Speech.OnTriggerEnter(gun.AddComponent<CircleCollider2D>());
    }

    public static string Table(Func<string, bool> keep)
    {
        var text = new StringBuilder("levelname1=Level 1\n");
        PhraseFamily[] families =
        [
            PhraseFamily.Idle, PhraseFamily.Hurt, PhraseFamily.Battle, PhraseFamily.GunFound, PhraseFamily.CompanionJoins,
            PhraseFamily.AtFallenCompanion, PhraseFamily.CompanionDies, PhraseFamily.AlreadyHealthy, PhraseFamily.AlreadyShielded,
            PhraseFamily.GunAlreadyFixed, PhraseFamily.GunAlreadyOwned, PhraseFamily.FinalMonolog,
        ];
        var keys = families.SelectMany(f => f.Keys).Concat(Enumerable.Range(1, 120).Select(PhraseFamily.StoryKey));
        foreach (var key in keys.Where(keep))
        {
            text.Append(key).Append("=say ").Append(key).Append('\n');
        }

        return text.ToString();
    }

    private static Animator HudAnimator(SceneObject obj)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Hud;
        return animator;
    }

    private static void DecorateHero(SceneObject hero)
    {
        var speech = hero.CreateChild("PlayerText");
        speech.Layer = 16;
        var reach = speech.AddComponent<CircleCollider2D>();
        reach.IsTrigger = true;
        reach.Radius = 0.4f;
        speech.AddComponent<PlayerText>().finalShot = new Engine.Audio.AudioClip("last_shot", 1f);
        var anchor = speech.CreateChild("SkipAnchor");
        var bubble = speech.CreateChild("Bubble");
        var text = bubble.AddComponent<TextMesh>();
        text.FontSize = 16;
        var look = bubble.AddComponent<SpeechBubble>();
        look.pieces = [.. Enumerable.Range(0, 9).Select(i => new Sprite("piece" + i, 4, 4, Vector2.Zero))];
        look.tail = new Sprite("tail", 8, 5, Vector2.Zero);
        look.skipAnchor = anchor.Transform;
    }

    public void Dispose() => Level.Dispose();
}

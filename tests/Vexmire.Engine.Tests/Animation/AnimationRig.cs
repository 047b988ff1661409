using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Tests.Animation;

/// <summary>Builds small animated objects for the animation tests.</summary>
internal static class AnimationRig
{
    public static AnimatorController Controller(string json, IReadOnlyDictionary<string, Sprite>? sprites = null) =>
        AnimatorController.Parse(json, "animators/test.json", "test", sprites);

    /// <summary>An object with a sprite renderer, an event recorder and an animator playing <paramref name="json"/>.</summary>
    public static Animator Make(HeadlessHost host, string json, string name = "Thing", IReadOnlyDictionary<string, Sprite>? sprites = null)
    {
        var obj = host.World.CreateObject(name);
        obj.AddComponent<SpriteRenderer>();
        obj.AddComponent<EventRecorder>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Controller(json, sprites);
        return animator;
    }

    public static EventRecorder Events(this Animator animator) => animator.GetComponent<EventRecorder>()!;

    public static Dictionary<string, Sprite> Sprites(params string[] names) =>
        names.ToDictionary(n => n, n => new Sprite(n, 8, 8, new System.Numerics.Vector2(4, 4)));
}

/// <summary>Receives animation events and writes down what it was called with.</summary>
internal sealed class EventRecorder : Component
{
    public List<string> Calls { get; } = [];

    public int Count(string call) => Calls.Count(c => c == call);

    private void A() => Calls.Add("A");

    private void B() => Calls.Add("B");

    private void C() => Calls.Add("C");

    private void Damage(int amount) => Calls.Add($"Damage {amount}");

    private void Slow(float factor) => Calls.Add($"Slow {factor.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    private void Say(string text) => Calls.Add($"Say {text}");

    private void GoIdle() => GetComponent<Animator>()!.Play("Idle");
}

/// <summary>A stand-in for a bar image that animations fill.</summary>
internal sealed class Gauge : Component, IFillable
{
    public float FillAmount { get; set; }
}

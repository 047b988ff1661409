using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;

namespace Vexmire.Tests.Game.Interaction;

/// <summary>
/// Scripted input that walks the hero from point to point and presses buttons where told, as a player holding the
/// stick toward each point would. A walk step ends within a quarter unit of its point; a press holds the button
/// for one frame.
/// </summary>
internal sealed class Steering(Func<Transform?> hero) : IInputSource
{
    private readonly Queue<(Vector2? To, string? Button)> _steps = new();
    private bool _released = true;

    public bool Done => _steps.Count == 0;

    /// <summary>What the hero reached, in order: each walk's point and each press's button.</summary>
    public List<string> Reached { get; } = [];

    public Steering WalkTo(float x, float y)
    {
        _steps.Enqueue((new Vector2(x, y), null));
        return this;
    }

    public Steering Press(string button)
    {
        _steps.Enqueue((null, button));
        return this;
    }

    public void Poll(InputFrame frame)
    {
        if (!_released)
        {
            _released = true;
            return;
        }

        if (!_steps.TryPeek(out var step) || hero() is not { } at)
        {
            return;
        }

        if (step.Button is { } button)
        {
            frame.HoldButton(button);
            _released = false;
            _steps.Dequeue();
            Reached.Add(button);
            return;
        }

        var to = step.To!.Value - new Vector2(at.Position.X, at.Position.Y);
        if (to.Length() < 0.25f)
        {
            _steps.Dequeue();
            Reached.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{step.To.Value.X},{step.To.Value.Y}"));
            return;
        }

        var direction = Vector2.Normalize(to) * MathF.Min(1f, to.Length() * 2f);
        frame.SetAxis("Horizontal", direction.X);
        frame.SetAxis("Vertical", direction.Y);
    }
}

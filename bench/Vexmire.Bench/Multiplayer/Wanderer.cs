using Vexmire.Bots;
using Vexmire.Engine.Input;

namespace Vexmire.Bench.Multiplayer;

/// <summary>A player who walks about, turning every second or so, and holds fire a third of the time. He stands
/// still until <see cref="Playing"/>, and from then on the walk is decided by the seed and the frames played
/// alone, so characters given the same seeds in two worlds started together walk alike, frame for frame.</summary>
/// <remarks>Without a brain it plays a world's keys (the character that reads them); with one it writes that
/// brain's outputs, which is how a character of the same world that reads no keys is driven alike.</remarks>
internal sealed class Wanderer(ulong seed, MatchBotBrain? brain = null) : IInputSource
{
    private readonly System.Random _random = new((int)seed);
    private float _x;
    private float _y;
    private bool _fire;
    private int _next;
    private int _played;

    public bool Playing { get; set; }

    public void Poll(InputFrame frame)
    {
        if (!Playing)
        {
            return;
        }

        if (_played++ >= _next)
        {
            _x = (float)((_random.NextDouble() * 2) - 1);
            _y = (float)((_random.NextDouble() * 2) - 1);
            _fire = _random.Next(3) == 0;
            _next = _played + 40 + _random.Next(40);
        }

        if (brain is not null)
        {
            (brain.moveHor, brain.moveVer, brain.fire) = (_x, _y, _fire);
            return;
        }

        frame.SetAxis(InputNames.Horizontal, _x);
        frame.SetAxis(InputNames.Vertical, _y);
        if (_fire)
        {
            frame.HoldButton(InputNames.Fire1);
        }
    }
}

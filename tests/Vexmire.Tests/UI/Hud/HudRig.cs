using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Game.State;
using Vexmire.Tests.Game;

namespace Vexmire.Tests.UI.Hud;

/// <summary>A headless world with the game state, for the HUD's pieces built in code.</summary>
internal sealed class HudRig : IDisposable
{
    private readonly World.CurrentScope _current;

    public HudRig(WorldPaths? paths = null)
    {
        Host = new HeadlessHost(new WorldOptions { Paths = paths });
        _current = Host.World.MakeCurrent();
        Control = LevelScaffold.AddGameState(World);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public GlobalControl Control { get; }

    public void RunFrames(int frames) => Host.RunFrames(frames);

    public void Dispose()
    {
        _current.Dispose();
        Host.Dispose();
    }
}

/// <summary>A fill that counts how often it is written, standing in for a bar's image.</summary>
internal sealed class CountingFill : Component, IFillable
{
    private float _fill;

    public int Writes { get; private set; }

    public float FillAmount
    {
        get => _fill;
        set
        {
            _fill = value;
            Writes++;
        }
    }
}

using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;

namespace Vexmire.Bench.Multiplayer;

/// <summary>One side of the comparison: an arena being played, one frame at a time.</summary>
internal abstract class ArenaSide : IDisposable
{
    public const float FrameTime = 1f / 60f;

    /// <summary>The line the report names it by.</summary>
    public abstract string Name { get; }

    /// <summary>The characters still standing in the world that is measured.</summary>
    public int Standing => On(MeasuredWorld, static () => World.Current.FindObjectsOfType<PlayerController_Multiplayer>().Count(static c => !c.died));

    /// <summary>False once the arena's match has ended in the world that is measured.</summary>
    public bool Running => !On(MeasuredWorld, static () => World.Current.FindObjectOfType<LevelManager_Multiplayer>()?.levelEnded ?? true);

    protected abstract World MeasuredWorld { get; }

    /// <summary>The players of the side, standing until <see cref="Play"/>.</summary>
    protected List<Wanderer> Players { get; } = [];

    /// <summary>Sets every player walking from this frame on.</summary>
    public void Play() => Players.ForEach(static p => p.Playing = true);

    /// <summary>Runs <paramref name="frames"/> frames, counting the measured client's frames into
    /// <paramref name="tally"/> (nothing when null).</summary>
    public abstract void Run(int frames, FrameTally? tally);

    public abstract void Dispose();

    /// <summary>Every character this world owns stays standing for the whole run, so the two sides keep four
    /// characters to the end instead of drifting apart as players fall at different times.</summary>
    protected static void Toughen()
    {
        if (GlobalControl_Multiplayer.control_multiplayer is { } state)
        {
            state.healthPoints_Multiplayer = PlayerController_Multiplayer.LargestHealth;
            state.maxHealthPoints_Multiplayer = PlayerController_Multiplayer.LargestHealth;
        }
    }

    /// <summary>A player alone in the arena would end the match after its countdown and sit at the scoreboard
    /// for the rest of the run; his countdown is put out of reach, so he plays on like the four.</summary>
    protected static void HoldCountdowns(World world)
    {
        using (world.MakeCurrent())
        {
            foreach (var character in world.FindObjectsOfType<PlayerController_Multiplayer>())
            {
                character.timeToWaitForOtherPlayers = HeldCountdownSeconds;
            }
        }
    }

    private const float HeldCountdownSeconds = 1_000_000f;

    protected static T On<T>(World world, Func<T> action)
    {
        using (world.MakeCurrent())
        {
            return action();
        }
    }
}

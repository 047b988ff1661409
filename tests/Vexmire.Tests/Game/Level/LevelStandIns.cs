/*
 * Components that fill the level code's interfaces with plain values a test can set, or that note
 * what was asked of them. None of them acts by itself: the test adds one to an object, lets the
 * level run and reads the properties afterwards.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.State;

namespace Vexmire.Tests.Game.Level;

/// <summary>An enemy as the level manager sees it.</summary>
internal sealed class TestEnemy : Component, ILevelEnemy
{
    public int HealthPoints { get; set; } = 100;

    public bool IsBoss { get; set; }
}

internal sealed class TestOffer : Component, IInteractionOffer
{
}

internal sealed class TestPlayerSpeech : Component, IPlayerSpeech
{
    public Renderer? TextRenderer { get; set; }

    /// <summary>
    /// Once set by FinishTalking it stays true; a second call leaves no further trace.
    /// </summary>
    public bool Finished { get; private set; }

    public int Dialog { get; set; }

    /// <summary>
    /// Starts as true, so a test has to set it to false for a hero who is still talking.
    /// </summary>
    public bool PlayerFinishedTalking { get; set; } = true;

    /// <summary>The remarks asked for, in order.</summary>
    public List<string> Remarks { get; } = [];

    public void FinishTalking() => Finished = true;

    /// <summary>
    /// Each remark is logged under its method's name, so a test can compare with nameof, and
    /// repeated calls show up as repeated entries.
    /// </summary>
    public void TalkToCompanion() => Remarks.Add(nameof(TalkToCompanion));

    public void DeadCompanion() => Remarks.Add(nameof(DeadCompanion));

    public void TalkToDeadCompanion() => Remarks.Add(nameof(TalkToDeadCompanion));

    public void AlreadyHealthy() => Remarks.Add(nameof(AlreadyHealthy));

    public void AlreadyWithShield() => Remarks.Add(nameof(AlreadyWithShield));

    public void AlreadyFixedGun() => Remarks.Add(nameof(AlreadyFixedGun));
}

/// <summary>Notes what the game state said when the hero came alive.</summary>
internal sealed class SpawnProbe : Component, ICreated
{
    /// <summary>
    /// The starting text tells a probe that was never created from one that found no game state or
    /// no saved level, which gives null.
    /// </summary>
    public string? SavedLevelAtSpawn { get; private set; } = "(not created)";

    public void OnCreated() => SavedLevelAtSpawn = GlobalControl.control?.savedLevel;
}

using Vexmire.Engine.Core;

namespace Vexmire.Multiplayer;

/// <summary>What the command line asked of the online mode: the server to dial, and whether the lobby opens as
/// the game starts. Kept per world, so that several games in one process each have their own.</summary>
public sealed class OnlineLaunch
{
    private static readonly WorldLocal<OnlineLaunch> Slot = new();

    /// <summary>The <c>--connect</c> address, already checked; null for the stored or embedded server.</summary>
    public string? Connect { get; init; }

    /// <summary>Whether <c>--online</c> asked for the lobby at start. Taken once: coming back to the menu from a
    /// match does not open it again by this.</summary>
    public bool OpenLobby { get; set; }

    /// <summary>The <c>--arena</c> number: a match this game starts as the room's master plays that arena rather than
    /// one drawn at random, so a soak can go through them all. Null draws.</summary>
    public int? Arena { get; init; }

    /// <summary>The current world's launch options, or null when none were given.</summary>
    public static OnlineLaunch? Current => World.CurrentOrNull is null ? null : Slot.Value;

    /// <summary>Gives the current world its launch options.</summary>
    public static void Set(OnlineLaunch launch) => Slot.Value = launch;
}

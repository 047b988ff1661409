using System.Globalization;
using System.Numerics;
using Vexmire.Bots;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.Bench.Multiplayer;

/// <summary>
/// The arena as a single-player world: no room, no network service, and the match's characters all made here, at
/// the spawn slots the match gives them. The first is the player's own and reads the keys; the others are local
/// characters whose brains are switched off and fed by wanderers of the same seeds as the match's players, so
/// everyone walks, turns and fires as in the match, and every character's gun and bullets run in this world.
/// </summary>
internal sealed class LocalArena : ArenaSide
{
    private readonly World _world;
    private readonly WorldPaths _paths;

    public LocalArena(GameContent content, string arena, int players, ulong seed, string name)
    {
        Name = name;
        _paths = WorldPaths.Temporary();
        _world = GameLauncher.CreateWorld(content, _paths, seed, platform: null);
        Players.Add(new Wanderer(seed));
        _world.Input.AddSource(Players[0]);
        using (_world.MakeCurrent())
        {
            GameLauncher.StartScene(_world, arena);
            Toughen();
        }

        // The level manager starts on the first frame and finds its spawn slots.
        _world.RunFrame(FrameTime);
        var others = new List<PlayerController_Multiplayer>();
        using (_world.MakeCurrent())
        {
            var level = _world.FindObjectOfType<LevelManager_Multiplayer>()
                ?? throw new InvalidOperationException($"{arena} has no match level manager");
            for (int i = 0; i < players; i++)
            {
                int slot = LevelManager_Multiplayer.SlotIndex(i + 1, level.InstantiatePositions.Length);
                var at = slot >= 0 && level.InstantiatePositions[slot] is { } marker ? marker.Position : level.transform.Position;
                var template = level.playerTemplates[i % level.playerTemplates.Length]
                    ?? throw new InvalidOperationException($"{arena} has no character {i}");
                var made = _world.Instantiate(template, at + LevelManager_Multiplayer.SpawnOffset(), Quaternion.Identity);
                if (i == 0)
                {
                    continue;
                }

                // A character this world owns reads the keys unless it has a brain; this brain only carries the wanderer's input.
                var character = made.GetComponent<PlayerController_Multiplayer>()!;
                character.isBot = true;
                character.playerName = string.Create(CultureInfo.InvariantCulture, $"p{i + 1}");
                var brain = made.AddComponent<MatchBotBrain>();
                brain.Enabled = false;
                Players.Add(new Wanderer(seed + (ulong)i, brain));
                _world.Input.AddSource(Players[^1]);
                others.Add(character);
            }
        }

        _world.RunFrame(FrameTime);
        HoldCountdowns(_world);
        foreach (var character in others)
        {
            // Started as bots, they announced a bot's health; they stand as long as the own one.
            character.playerHealth = PlayerController_Multiplayer.LargestHealth;
            character.playerMaxHealth = PlayerController_Multiplayer.LargestHealth;
        }
    }

    public override string Name { get; }

    protected override World MeasuredWorld => _world;

    public override void Run(int frames, FrameTally? tally)
    {
        for (int i = 0; i < frames; i++)
        {
            if (tally is null)
            {
                _world.RunFrame(FrameTime);
            }
            else
            {
                tally.Time(_world, FrameTime);
            }
        }
    }

    public override void Dispose()
    {
        _world.Dispose();
        _paths.Dispose();
    }
}

using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Multiplayer;

namespace Vexmire.Game.Enemies;

/// <summary>
/// Puts a match's enemies into the arena. Only the master client spawns, once, as soon as it is in the room:
/// the enemies are the room's scene objects, which every other client and every late joiner gets from the room,
/// and which the next master inherits. A client that is not master when it first sees the room never spawns,
/// even if it becomes master later: the enemies are already there.
/// </summary>
/// <remarks>The templates are drawn from the lists as long as they are, and a list may be of any length.</remarks>
public sealed class EnemySpawner_Multiplayer : Component, IUpdate
{
    /// <summary>The boss templates to draw from, uniformly.</summary>
    public Template?[] bosses = [];

    /// <summary>The enemy templates to draw from, uniformly.</summary>
    public Template?[] enemies = [];

    /// <summary>Lower bound of the burst-size draw (included).</summary>
    public int minQuantityOfEnemies = 1;

    /// <summary>Upper bound of the burst-size draw (excluded).</summary>
    public int maxQuantityOfEnemies = 2;

    /// <summary>Half-widths of the scatter around the spawner.</summary>
    public float spawnOffsetX = 0.5f;
    public float spawnOffsetY = 0.5f;

    /// <summary>The scatter of the last enemy spawned.</summary>
    public Vector3 offset;

    /// <summary>Spawn a burst when the match starts.</summary>
    public bool freeEnemySpawner = true;

    /// <summary>May add a boss when the match starts.</summary>
    public bool bossEnemySpawner;

    /// <summary>A boss comes when the draw from [1, 10) is at least this: 7 for three chances in nine, 1 for always.</summary>
    public int bossChanceFrom = 7;

    /// <summary>Enemies this spawner has created.</summary>
    public int enemiesCount;

    /// <summary>The last boss draw.</summary>
    public int chanceForBoss;

    /// <summary>Whether this client has decided if it is the one to spawn.</summary>
    public bool decided;

    public void OnUpdate()
    {
        if (decided || NetworkService.Current is not { IsConnectedAndReady: true, InRoom: true } service)
        {
            return;
        }

        decided = true;
        if (!service.IsMasterClient)
        {
            return;
        }

        if (freeEnemySpawner)
        {
            Spawn();
        }

        chanceForBoss = Random.Range(1, 10);
        if (bossEnemySpawner && chanceForBoss >= bossChanceFrom)
        {
            SpawnOne(bosses);
        }
    }

    /// <summary>One burst, on the master only: a number of enemies drawn once from the bounds.</summary>
    public void Spawn()
    {
        if (NetworkService.Current is not { IsMasterClient: true })
        {
            return;
        }

        int n = Random.Range(minQuantityOfEnemies, maxQuantityOfEnemies);
        for (int i = 0; i < n; i++)
        {
            SpawnOne(enemies);
        }
    }

    /// <summary>The index a draw from a list of <paramref name="count"/> templates takes: never past its end.</summary>
    public static int Draw(int count) => count > 0 ? Random.Range(0, count) : -1;

    private void SpawnOne(Template?[] templates)
    {
        int index = Draw(templates.Length);
        if (index < 0 || templates[index] is not { } template || NetworkService.Current is not { } service)
        {
            if (index < 0)
            {
                Log.Warning($"'{SafeName}': the spawner has no templates to draw from; nothing is spawned");
            }

            return;
        }

        offset = new Vector3(Random.Range(-spawnOffsetX, spawnOffsetX), Random.Range(-spawnOffsetY, spawnOffsetY), 0f);
        if (service.InstantiateSceneObject(template.Name, transform.Position + offset, Quaternion.Identity) is not null)
        {
            enemiesCount++;
        }
    }
}

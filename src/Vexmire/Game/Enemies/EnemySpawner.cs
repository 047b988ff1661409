using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Enemies;

/// <summary>
/// Puts enemies into the level at its own position: a burst as it starts (<see cref="freeEnemySpawner"/>),
/// repeating bursts of randomly typed enemies (<see cref="randomFreeEnemySpawner"/>), or a burst when a boss asks
/// (<see cref="Spawn"/>).
/// </summary>
/// <remarks>
/// The burst size is drawn again before every enemy, so a burst goes on while fresh draws exceed the number
/// already spawned: the first enemy of bounds [1, 4) always comes, the third only on a draw of 3. The scatter
/// offset changes only between frames, so one burst stands stacked on one spot.
/// </remarks>
public sealed class EnemySpawner : Component, IStartsOnce, IUpdate
{
    /// <summary>The enemy templates to choose from, uniformly.</summary>
    public Template?[] enemies = [];

    /// <summary>Lower bound of the burst-size draw (included).</summary>
    public int minQuantityOfEnemies;

    /// <summary>Upper bound of the burst-size draw (excluded).</summary>
    public int maxQuantityOfEnemies;
    public float spawnOffsetX;
    public float spawnOffsetY;

    /// <summary>The scatter offset, redrawn every frame.</summary>
    public Vector3 offset;
    public bool freeEnemySpawner;
    public bool randomFreeEnemySpawner;

    private bool _warnedEmpty;

    public void OnStart()
    {
        if (freeEnemySpawner)
        {
            Spawn();
        }

        if (randomFreeEnemySpawner)
        {
            int delay = Random.Range(5, 7);
            int period = Random.Range(3, 5);
            InvokeRepeating(nameof(SpawnFollowPathEnemy), delay, period);
        }

        spawnOffsetX = 0.5f;
        spawnOffsetY = 0.5f;
    }

    public void OnUpdate()
    {
        float x = Random.Range(-spawnOffsetX, spawnOffsetX);
        float y = Random.Range(-spawnOffsetY, spawnOffsetY);
        offset = new Vector3(x, y, 0f);
    }

    /// <summary>One burst of enemies from the templates, as they are.</summary>
    public void Spawn() => Burst(typed: false);

    /// <summary>One burst of enemies each given a kind at random: shooting, random walker or path follower.</summary>
    /// <remarks>The repeating timer calls it by name; a disabled spawner lets its turn pass.</remarks>
    public void SpawnFollowPathEnemy()
    {
        if (Enabled)
        {
            Burst(typed: true);
        }
    }

    private void Burst(bool typed)
    {
        if (enemies.Length == 0)
        {
            if (!_warnedEmpty)
            {
                Log.Warning($"'{SafeName}': the spawner has no enemy templates; nothing is spawned");
                _warnedEmpty = true;
            }

            return;
        }

        for (int i = 0; i < Random.Range(minQuantityOfEnemies, maxQuantityOfEnemies); i++)
        {
            var template = enemies[Random.Range(0, enemies.Length)];
            if (template is null)
            {
                continue;
            }

            var spawnedEnemy = Instantiate(template, transform.Position + offset, Quaternion.Identity);
            if (typed)
            {
                GiveKind(spawnedEnemy);
            }
        }
    }

    private static void GiveKind(SceneObject spawnedEnemy)
    {
        int kind = Random.Range(1, 4);
        if (spawnedEnemy.GetComponentInChildren<Enemy>(includeInactive: true) is not { } enemy)
        {
            return;
        }

        switch (kind)
        {
            case 3:
                enemy.enemyType = EnemyType.followPathEnemy;
                break;
            case 2:
                enemy.enemyType = EnemyType.randomEnemy;
                enemy.maxEnemySpeed = 3f;
                enemy.minEnemySpeed = 1f;
                enemy.enemySpeed = 2f;
                break;
            default:
                enemy.enemyType = EnemyType.shoottingEnemy;
                break;
        }
    }
}

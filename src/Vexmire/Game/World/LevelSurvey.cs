using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Game.Companions;
using Vexmire.Game.Enemies;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Game.World;

/// <summary>What a placed object of a level is, as its map and its checks sort them.</summary>
public enum LevelThing
{
    Spawn,
    Enemy,
    Boss,
    Spawner,
    DoorConsole,
    Console,
    Locker,
    Pickup,
    Gun,
    Companion,
    Trigger,
    Exit,
}

/// <summary>One placed object of a level.</summary>
/// <param name="Kind">What it is.</param>
/// <param name="Name">Its path in the scene ("Enemies/Crawler1").</param>
/// <param name="Label">A short word for it on a map: the enemy's kind, the gate number, the trigger's number.</param>
/// <param name="Position">Where it stands in the world.</param>
/// <param name="Cell">The cell of the level's plan it stands in (<see cref="LevelGrid.StandingCell"/>).</param>
public sealed record LevelObject(LevelThing Kind, string Name, string Label, Vector2 Position, (int X, int Y) Cell);

/// <summary>A fog-of-war piece: the world box it hides until the hero walks in.</summary>
public sealed record LevelFogPiece(string Name, Bounds2D Area);

/// <summary>
/// A campaign level as the game builds it, read without running a frame: its plan (<see cref="LevelGrid"/>), its
/// caption, and every placed thing that matters to getting through it. The level map draws it and the level checks
/// hold it to the rules of a playable level, so both see exactly what the game loads.
/// </summary>
public sealed class LevelSurvey
{
    private LevelSurvey(string scene, string caption, LevelGrid grid, List<LevelObject> objects, List<LevelFogPiece> fog)
    {
        Scene = scene;
        Caption = caption;
        Grid = grid;
        Objects = objects;
        Fog = fog;
    }

    public string Scene { get; }

    /// <summary>The level's name as the HUD shows it at the start, on one line.</summary>
    public string Caption { get; }

    public LevelGrid Grid { get; }

    /// <summary>Every placed thing, in the order of <see cref="LevelThing"/> and then of the scene.</summary>
    public IReadOnlyList<LevelObject> Objects { get; }

    public IReadOnlyList<LevelFogPiece> Fog { get; }

    /// <summary>The spawn point, or null when the level has none.</summary>
    public LevelObject? Spawn => Objects.FirstOrDefault(o => o.Kind == LevelThing.Spawn);

    /// <summary>The things of one kind.</summary>
    public IEnumerable<LevelObject> OfKind(LevelThing kind) => Objects.Where(o => o.Kind == kind);

    /// <summary>Builds <paramref name="scene"/> from <paramref name="content"/> in a world of its own, headless and
    /// without running frames, as the content check builds scenes, and surveys it.</summary>
    /// <exception cref="ContentException">There is no such scene, or it has no tile map.</exception>
    public static LevelSurvey Build(GameContent content, string scene)
    {
        ArgumentNullException.ThrowIfNull(content);
        using var host = new HeadlessHost(new WorldOptions { Project = content.Project });
        content.Attach(host.World);
        CodeScenes.Register(host.World);
        if (!host.World.Scenes.Exists(scene))
        {
            throw new ContentException($"scenes/{scene}.json", string.Empty, $"no scene named '{scene}'");
        }

        host.World.Scenes.LoadNow(scene);
        return Of(host.World, scene);
    }

    /// <summary>Surveys the scene loaded in <paramref name="world"/>.</summary>
    /// <exception cref="ContentException">The scene has no tile map.</exception>
    public static LevelSurvey Of(Engine.Core.World world, string scene)
    {
        ArgumentNullException.ThrowIfNull(world);
        var grid = LevelGrid.FromWorld(world) ?? throw new ContentException($"scenes/{scene}.json", "$.tilemap", "the scene has no tile map");
        using var current = world.MakeCurrent();
        var objects = new List<LevelObject>();
        void Add(LevelThing kind, Component where, string label) =>
            objects.Add(new LevelObject(kind, LevelGrid.PathOf(where.gameObject), label, where.transform.Position2, grid.StandingCell(where.transform.Position2)));

        if (world.FindWithTag(Companion.SpawnPointTag) is { } spawn)
        {
            objects.Add(new LevelObject(LevelThing.Spawn, LevelGrid.PathOf(spawn), "spawn", spawn.Transform.Position2, grid.StandingCell(spawn.Transform.Position2)));
        }

        // Inactive things count too: a level may keep an enemy or a pickup switched off until a story line. Only the
        // companions are read active, as every level carries all four, switched off, for those who have joined.
        foreach (var enemy in world.FindObjectsOfType<Enemy>(includeInactive: true))
        {
            bool boss = enemy.GetComponent<Boss>() is not null;
            Add(boss ? LevelThing.Boss : LevelThing.Enemy, enemy, KindName(enemy.gameObject));
        }

        foreach (var spawner in world.FindObjectsOfType<EnemySpawner>(includeInactive: true))
        {
            Add(LevelThing.Spawner, spawner, string.Join('+', spawner.enemies.Where(t => t is not null).Select(t => Last(t!.Name))));
        }

        foreach (var use in world.FindObjectsOfType<IteractController>(includeInactive: true))
        {
            if (Sort(use) is { } kind && (kind != LevelThing.Companion || use.gameObject.ActiveInHierarchy))
            {
                Add(kind, use, kind switch
                {
                    LevelThing.DoorConsole => use.gateToOpen.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    LevelThing.Companion => use.gameObject.Name,
                    LevelThing.Gun or LevelThing.Pickup => KindName(use.gameObject),
                    _ => use.iteractObject.ToString(),
                });
            }
        }

        foreach (var trigger in world.FindObjectsOfType<ScriptTrigger>(includeInactive: true))
        {
            Add(LevelThing.Trigger, trigger, trigger.scriptTriggerNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        foreach (var exit in world.FindObjectsOfType<LevelEnd>(includeInactive: true))
        {
            Add(LevelThing.Exit, exit, "exit");
        }

        var fog = world.FindObjectsOfType<FogOfWar>(includeInactive: true)
            .Select(f => f.GetComponent<BoxCollider2D>() is { } box ? new LevelFogPiece(LevelGrid.PathOf(f.gameObject), LevelGrid.WorldBox(box)) : null)
            .OfType<LevelFogPiece>()
            .ToList();
        return new LevelSurvey(scene, CaptionOf(world, scene), grid, [.. objects.OrderBy(o => o.Kind)], fog);
    }

    /// <summary>The number of campaign level <paramref name="scene"/> ("Level7" is 7), or null for any other scene.</summary>
    public static int? LevelNumber(string scene) =>
        scene.StartsWith("Level", StringComparison.Ordinal)
        && int.TryParse(scene.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : null;

    /// <summary>The key of a level's caption in the language tables: levels 1 to 17 take theirs from there.</summary>
    public static string? CaptionKey(string scene) => LevelNumber(scene) is >= 1 and <= 17 and int n ? $"levelname{n}" : null;

    private static LevelThing? Sort(IteractController use) => use.iteractObject switch
    {
        IteractObject.gateUnlocker => LevelThing.DoorConsole,
        IteractObject.captainLog => LevelThing.Exit,
        IteractObject.computer or IteractObject.weaponryComputer or IteractObject.securityConsole or IteractObject.recoveryConsole
            or IteractObject.hal9000 or IteractObject.gunRepair => LevelThing.Console,
        IteractObject.locker or IteractObject.box or IteractObject.container => LevelThing.Locker,
        IteractObject.firstAidKit or IteractObject.healthExtender or IteractObject.powerShield or IteractObject.speedIncreaser
            or IteractObject.xpPack or IteractObject.firePower => LevelThing.Pickup,
        IteractObject.gun => LevelThing.Gun,
        IteractObject.companion => LevelThing.Companion,
        // Doors are the plan's; the rest (beds, capsules, bays, a body) are fittings nobody needs to reach.
        _ => null,
    };

    /// <summary>The template an object was made from, without its folder; its own name when it has none.</summary>
    private static string KindName(SceneObject obj) => obj.InstanceRoot.TemplateName is { } template ? Last(template) : obj.Name;

    private static string Last(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static string CaptionOf(Engine.Core.World world, string scene)
    {
        string? text = null;
        if (CaptionKey(scene) is { } key && world.Assets.Get<TextAsset>(Locale.STR_LOCALIZATION_PREFIX + "English") is { } english)
        {
            text = LocaleTable.Parse(english.Text, "English").GetValueOrDefault(key);
            text = text is null ? null : LocaleTable.LineBreaks(text);
        }

        text ??= world.FindObjectsOfType<Engine.UI.Text>(includeInactive: true).FirstOrDefault(t => t.gameObject.Name == "LevelName")?.Value;
        return string.IsNullOrWhiteSpace(text) ? scene : text.Replace('\n', ' ').Trim();
    }
}

using System.Numerics;

namespace Vexmire.Engine.Core;

/// <summary>
/// A recipe for an object tree: content templates (<c>{"template": "Bullets/Rocket"}</c>) and templates built in
/// code both come down to a build step that fills in a fresh root object. The tree gets its callbacks only once
/// it is complete, so components see their fields and their siblings when <see cref="ICreated.OnCreated"/> runs.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>The template's name, e.g. "Bullets/Rocket".</summary>
    public string Name { get; }

    /// <summary>The placement of the template's root, used when it is instantiated without one.</summary>
    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    internal void Build(SceneObject root) => _build(root);

    public override string ToString() => $"Template '{Name}'";
}

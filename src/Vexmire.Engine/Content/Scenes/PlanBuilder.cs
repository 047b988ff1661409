/*
 * Turns plans into live objects. Build lays a template down first and then applies the object's
 * own plan over it, creating children and components as it goes but only recording component
 * fields in a shared Pending. Assign must run after every Build that uses that Pending, since the
 * recorded factories resolve references by looking through the finished tree. Each record carries
 * its own scope: a template's paths start at the instance's root, a scene's at the scene's root
 * objects.
 */
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Content.Scenes;

/// <summary>Builds object trees from plans in two passes: first every object and component, then every field,
/// so references can point anywhere in the tree.</summary>
internal static class PlanBuilder
{
    /// <summary>
    /// Counts templates inside templates only; plain children pass the depth on unchanged. A
    /// template that contains itself ends in a logged error instead of endless recursion.
    /// </summary>
    private const int MaxTemplateDepth = 16;

    public sealed class Pending
    {
        /// <summary>
        /// The order matters: a template's entries come before those of the instance using it, so
        /// the instance's values are written last.
        /// </summary>
        internal List<(Component Component, ComponentPlan Plan, IRefScope Scope, string File)> Assignments { get; } = [];
    }

    public static void Build(ObjectPlan plan, SceneObject target, IRefScope scope, Pending pending, Func<string, ObjectPlan?> templates, string file, int depth = 0)
    {
        if (plan.TemplateName is not null)
        {
            var templatePlan = templates(plan.TemplateName);
            // A missing or too deeply nested template is logged, and the object still receives its
            // own plan below.
            if (templatePlan is null || depth >= MaxTemplateDepth)
            {
                Log.Error($"{file} {plan.Where}: cannot build template '{plan.TemplateName}'");
            }
            else
            {
                // The template's own references are relative to the instance's root.
                Build(templatePlan, target, new TemplateScope(target), pending, templates, $"templates/{plan.TemplateName}.json", depth + 1);
                // Replaces whatever name the template's root gave itself; Apply then puts the
                // instance's own name on top if it has one. With nested templates the outermost
                // name is written last, so it is the one that stays.
                target.Name = ObjectPlan.LeafName(plan.TemplateName);
                target.TemplateName = plan.TemplateName;
            }
        }

        Apply(plan, target, scope, pending, templates, file, depth);
    }

    /// <summary>
    /// Writes only what the plan states and leaves the rest of the target as it is. The same code
    /// therefore serves a fresh object, an instance over its template, and a patch.
    /// </summary>
    private static void Apply(ObjectPlan plan, SceneObject target, IRefScope scope, Pending pending, Func<string, ObjectPlan?> templates, string file, int depth)
    {
        if (plan.Name is not null)
        {
            target.Name = plan.Name;
        }

        if (plan.Tag is not null)
        {
            target.Tag = plan.Tag;
        }

        if (plan.Layer is { } layer)
        {
            target.Layer = layer;
        }

        if (plan.Position is { } position)
        {
            target.Transform.LocalPosition = position;
        }

        if (plan.Rotation is { } rotation)
        {
            target.Transform.LocalRotation = rotation;
        }

        if (plan.Scale is { } scale)
        {
            target.Transform.LocalScale = scale;
        }

        if (plan.Active is { } active)
        {
            target.SetActive(active);
        }

        foreach (var componentPlan in plan.Components)
        {
            // A component the template already made is reused, so naming "Enemy" on an instance
            // changes that Enemy instead of adding a second one.
            var component = Existing(target, componentPlan.Type, componentPlan.Index) ?? target.AddComponent(componentPlan.Type);
            pending.Assignments.Add((component, componentPlan, scope, file));
        }

        foreach (var childPlan in plan.Children)
        {
            var child = target.CreateChild(childPlan.Name ?? ObjectPlan.LeafName(childPlan.TemplateName ?? "Object"));
            // The child keeps its parent's scope, so paths written in a template still start at
            // the instance's root, not at this child.
            Build(childPlan, child, scope, pending, templates, file, depth);
        }

        // Runs after the template and this plan's own children are in place, because the paths are
        // looked up in the live tree.
        foreach (var (path, patch) in plan.Overrides)
        {
            var t = target.Transform.Find(path);
            if (t is null)
            {
                Log.Error($"{file} {patch.Where}: no object '{path}' under '{target.Name}' to override");
                continue;
            }

            // The patch gets the scope of the object that holds it, not the template's, so its
            // references are read as paths of the file they are written in.
            Apply(patch, t.SceneObject, scope, pending, templates, file, depth);
        }
    }

    /// <summary>Sets every recorded field, once the whole tree exists.</summary>
    public static void Assign(Pending pending)
    {
        // Entries run in recorded order and the last write wins: if a template sets a field to 3
        // and its instance sets it to 5, both are written and 5 stays.
        foreach (var (component, plan, scope, file) in pending.Assignments)
        {
            foreach (var (member, value) in plan.Values)
            {
                // Resolving a value or running a setter may throw. Catching per field keeps one
                // failure from stopping the remaining fields.
                try
                {
                    member.Set(component, value(scope));
                }
                catch (Exception e)
                {
                    // Reflection wraps an exception thrown by the member it calls, so the inner
                    // one carries the useful message.
                    var inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
                    Log.Error($"{file}: setting {plan.Type.Name}.{member.Name} on '{component.SafeName}' failed: {inner.Message}");
                }
            }
        }
    }

    private static Component? Existing(SceneObject target, Type type, int index)
    {
        int seen = 0;
        foreach (var c in target.Components)
        {
            // Matches the exact type, not subclasses, and counts only matches. With two Enemy
            // components and index 1, the first compares 0 with 1 and the second 1 with 1, so the
            // second is returned.
            if (c.GetType() == type && seen++ == index)
            {
                return c;
            }
        }

        return null;
    }
}

/// <summary>References in a template are paths below the instance's root; "." is the root itself.</summary>
internal sealed class TemplateScope(SceneObject root) : IRefScope
{
    public SceneObject? Resolve(string path) => path is "." or "" ? root : root.Transform.Find(path)?.SceneObject;
}

/// <summary>References in a scene are paths from a root object's name, e.g. "Canvas/PointsText".</summary>
internal sealed class SceneScope(IReadOnlyList<SceneObject> roots) : IRefScope
{
    /// <summary>
    /// Reads the root list when called, not when the scope is made. "Canvas/PointsText" looks for a
    /// root "Canvas" and then "PointsText" below it.
    /// </summary>
    public SceneObject? Resolve(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            // Roots may share a name: a bare name gives the first of them, while a longer path
            // moves on to the next when one lacks the rest.
            if (root.Name == rootName)
            {
                if (slash < 0)
                {
                    return root;
                }

                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t is not null)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }
}

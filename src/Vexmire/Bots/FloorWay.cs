using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Bots;

/// <summary>A fighter's way to its target: the fight's own steering where the way there is open, else along the
/// floor plan's path round the cover between, planned again every <see cref="ReplanSeconds"/>.</summary>
public sealed class FloorWay
{
    public const float ReplanSeconds = 0.5f;

    private BotFloorPlan? _plan;
    private bool _planRead;
    private List<(int X, int Y)>? _path;
    private float _nextPlan;

    /// <summary>The input toward <paramref name="there"/>, or <paramref name="steer"/> (the fight's steering)
    /// when the floor has no better way.</summary>
    /// <param name="now">Seconds of the fighter's clock, which the replanning follows.</param>
    public Vector2 Way(World world, Vector2 here, Vector2 there, Vector2 steer, float now)
    {
        if (!_planRead)
        {
            _planRead = true;
            _plan = BotFloorPlan.Read(world);
        }

        if (_plan is not { } plan)
        {
            return steer;
        }

        if (now >= _nextPlan)
        {
            _nextPlan = now + ReplanSeconds;
            _path = PathPlanner.Find(plan, plan.NearestOpen(here), plan.NearestOpen(there));
        }

        // A path not much longer than the line is an open way: the fight's steering does better there.
        var offset = there - here;
        if (_path is not { Count: > 2 } path || PathPlanner.Length(path) * plan.CellSize < (offset.Length() * 1.3f) + plan.CellSize)
        {
            return steer;
        }

        var next = plan.CentreOf(path[Math.Min(2, path.Count - 1)]);
        var toNext = next - here;
        return toNext.LengthSquared() < 1e-4f ? steer : Vector2.Normalize(toNext);
    }
}

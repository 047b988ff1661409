using Vexmire.Engine.Core;

namespace Vexmire.Engine.Animation;

/// <summary>
/// Ticks a world's animators once per frame, after the updates and sequences, in the order the animators were
/// created. One per world, made when the world's first animator is.
/// </summary>
internal sealed class AnimatorSystem : IFrameSystem
{
    private static readonly object Key = new();

    private readonly List<Animator> _animators = [];

    public static AnimatorSystem For(World world)
    {
        if (world.GetLocal(Key) is AnimatorSystem system)
        {
            return system;
        }

        system = new AnimatorSystem();
        world.SetLocal(Key, system);
        world.AddFrameSystem(system);
        return system;
    }

    public int Count => _animators.Count;

    public void Add(Animator animator) => _animators.Add(animator);

    public void OnFrame(World world)
    {
        RemoveDestroyed();
        float scaled = world.Time.DeltaTime;
        float unscaled = world.Time.UnscaledDeltaTime;

        // Animators created by an event during this loop are appended and wait for the next frame.
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
        {
            var animator = _animators[i];
            if (!animator.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                animator.Tick(animator.UpdateMode == AnimatorUpdateMode.RealTime ? unscaled : scaled);
            }
            catch (Exception e)
            {
                Log.Error($"'{animator.SafeName}': animator failed: {e}");
            }
        }
    }

    private void RemoveDestroyed()
    {
        int kept = 0;
        for (int i = 0; i < _animators.Count; i++)
        {
            var animator = _animators[i];
            if (animator.IsAlive)
            {
                _animators[kept++] = animator;
            }
        }

        if (kept < _animators.Count)
        {
            _animators.RemoveRange(kept, _animators.Count - kept);
        }
    }
}

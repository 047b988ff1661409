namespace Vexmire.Dev.Gallery;

/// <summary>Turns a held axis into steps: one when it is pushed, then a steady repeat while it stays pushed, so a
/// held arrow key leafs through the pages without racing past them.</summary>
internal sealed class GalleryAxisRepeat
{
    private const float Threshold = 0.5f;
    private const float FirstDelay = 0.35f;
    private const float Interval = 0.1f;

    private int _direction;
    private float _wait;

    /// <summary>-1, 0 or 1 for this frame, given the axis <paramref name="value"/> and the real frame time.</summary>
    public int Step(float value, float deltaTime)
    {
        int direction = value > Threshold ? 1 : value < -Threshold ? -1 : 0;
        if (direction == 0)
        {
            _direction = 0;
            return 0;
        }

        if (direction != _direction)
        {
            _direction = direction;
            _wait = FirstDelay;
            return direction;
        }

        _wait -= deltaTime;
        if (_wait > 0f)
        {
            return 0;
        }

        _wait += Interval;
        return direction;
    }
}

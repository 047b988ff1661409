namespace Vexmire.Engine.Core;

/// <summary>
/// A random source for tests that answers from a script: each draw takes the next value. Integers are given as
/// the value to return; floats as the value to return. When the script runs out, draws fall back to a seeded
/// generator, or fail loudly when <see cref="Strict"/>.
/// </summary>
public sealed class ScriptedRandom(params double[] values) : IRandomSource
{
    private readonly Queue<double> _values = new(values);
    private readonly SeededRandom _fallback = new(1);

    /// <summary>Throw when a draw finds the script empty, to catch a draw the test did not expect.</summary>
    public bool Strict { get; init; }

    /// <summary>How many draws were made.</summary>
    public int Draws { get; private set; }

    public void Enqueue(params double[] more)
    {
        foreach (var v in more)
        {
            _values.Enqueue(v);
        }
    }

    public float NextFloat01()
    {
        Draws++;
        return _values.TryDequeue(out var v) ? (float)v : Fallback().NextFloat01();
    }

    public int NextInt(int min, int max)
    {
        Draws++;
        if (_values.TryDequeue(out var v))
        {
            int value = (int)v;
            if (value < min || value >= max)
            {
                throw new InvalidOperationException($"scripted random value {value} is outside [{min}, {max})");
            }

            return value;
        }

        return Fallback().NextInt(min, max);
    }

    private SeededRandom Fallback() => Strict ? throw new InvalidOperationException("scripted random ran out of values") : _fallback;
}

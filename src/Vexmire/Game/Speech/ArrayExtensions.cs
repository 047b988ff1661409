using Vexmire.Engine.Core;

namespace Vexmire.Game.Speech;

public static class ArrayExtensions
{
    /// <summary>One element drawn uniformly from the world's generator, with no memory of earlier draws: the same
    /// element may come twice in a row.</summary>
    /// <exception cref="ArgumentException">The array is empty: there is nothing to say.</exception>
    public static T RandomItem<T>(this T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0)
        {
            throw new ArgumentException("cannot pick from an empty array", nameof(array));
        }

        return array[Random.Range(0, array.Length)];
    }
}

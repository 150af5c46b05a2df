using Kestrune.Platform.Mathematics;

namespace Framework.Utilities;

/// <summary>Shuffles the caller's array in place at each draw and answers that same array.</summary>
public sealed class RandomizeList<T> : ISampling<T[]>
{
    private readonly T[]? _list;

    public RandomizeList(T[]? list)
    {
        _list = list;
    }

    public T[] Sample() => Shuffle(_list ?? throw new InvalidOperationException("The shuffle has no array."));

    /// <summary>
    /// Fisher–Yates: the element for position i is drawn from positions i..n−1. Drawing from the whole
    /// array at every position instead makes some orders likelier than others (of three items, two of
    /// the six orders come up 5/27 of the time and the rest 4/27).
    /// </summary>
    internal static T[] Shuffle(T[] list)
    {
        var random = EngineRandom.Current;
        for (var i = 0; i < list.Length - 1; i++)
        {
            var j = random.Range(i, list.Length);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}

namespace Framework.Utilities;

/// <summary>A new array of the count integers start, start+1, … in shuffled order at each draw.</summary>
public sealed class RandomizeIntList : ISampling<int[]>
{
    private readonly int _start;
    private readonly int _count;

    public RandomizeIntList(int start, int count)
    {
        _start = start;
        _count = count;
    }

    public int[] Sample()
    {
        ArgumentOutOfRangeException.ThrowIfNegative(_count, "count");
        var list = new int[_count];
        for (var i = 0; i < list.Length; i++) list[i] = _start + i;
        return RandomizeList<int>.Shuffle(list);
    }
}

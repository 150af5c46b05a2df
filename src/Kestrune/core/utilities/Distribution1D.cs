namespace Framework.Utilities;

/// <summary>
/// A weighted index draw over the caller's weights, read at each draw (the array is kept by
/// reference). Weights summing below 1 leave some draws at -1; above 1 the last indices lose out.
/// </summary>
public sealed class Distribution1D : ISampling<int>
{
    private readonly float[]? _array;

    public Distribution1D(float[]? array)
    {
        _array = array;
    }

    public int Sample()
    {
        var array = _array ?? throw new InvalidOperationException("The distribution has no array of weights.");
        return WeightedDraw.Index(array.Length, i => array[i]);
    }
}

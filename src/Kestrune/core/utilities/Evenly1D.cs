namespace Framework.Utilities;

/// <summary>An index in 0..number−1, each equally likely; -1 when number is 0 or less.</summary>
public sealed class Evenly1D : ISampling<int>
{
    private readonly int _number;

    public Evenly1D(int number)
    {
        _number = number;
    }

    public int Sample()
    {
        if (_number <= 0) return -1;
        var weight = 1f / _number;
        return WeightedDraw.Index(_number, _ => weight);
    }
}

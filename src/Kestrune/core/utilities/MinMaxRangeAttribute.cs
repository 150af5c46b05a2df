namespace Framework.Utilities;

/// <summary>Bounds an editor's range control for a <see cref="MinMaxRange"/> field; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinMaxRangeAttribute : Attribute
{
    public MinMaxRangeAttribute(float minLimit, float maxLimit)
    {
        MinLimit = minLimit;
        MaxLimit = maxLimit;
    }

    public float MaxLimit { get; }

    public float MinLimit { get; }
}

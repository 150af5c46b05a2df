namespace Framework;

public sealed partial class BloomOptimized
{
    /// <summary>The size the bloom works at: a quarter (<see cref="Low"/>) or half (<see cref="High"/>) of the picture.</summary>
    public enum Resolution
    {
        Low = 0,
        High = 1,
    }
}

namespace Framework;

public sealed partial class BloomOptimized
{
    /// <summary>Which pair of blur passes the bloom draws with: 2 and 3, or 4 and 5.</summary>
    public enum BlurType
    {
        Standard = 0,
        Sgx = 1,
    }
}

namespace Framework;

public sealed partial class Ruler
{
    public enum AncorEnum
    {
        TopLeft = 0,
        TopRight = 1,
        BottomLeft = 2,
        BottomRight = 3,
    }
}

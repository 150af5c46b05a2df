namespace Framework;

public sealed partial class TavikImage
{
    /// <summary>Where the widget stands: nothing shown, fetching, shown and ready to play, playing, paused.</summary>
    public enum State
    {
        None = 0,
        Loading = 1,
        Ready = 2,
        Playing = 3,
        Pause = 4,
    }
}

namespace Corvale.Sound;

public sealed partial class Audio
{
    /// <summary>The kind of a sound: it picks the group volume and the mixer group.</summary>
    public enum AudioType
    {
        Music = 0,
        Sound = 1,
        UISound = 2,
    }
}

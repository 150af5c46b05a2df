namespace Kestrune.Platform.Scenes;

public enum LoadSceneMode
{
    /// <summary>Destroys every root of the loaded scenes except the kept objects.</summary>
    Single,
    Additive,
}

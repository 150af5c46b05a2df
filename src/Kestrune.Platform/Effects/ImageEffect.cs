namespace Kestrune.Platform.Effects;

/// <summary>
/// A full-screen effect on a camera's object. Each frame, once the scene is drawn, the engine calls
/// <see cref="OnPreRender"/> of every running effect, then <see cref="OnRenderImage"/> of each in the order they
/// were enabled, each reading the picture the one before it wrote; the last one writes to the screen (a null
/// destination). An effect that throws is logged and its picture passes through unchanged.
/// </summary>
public abstract class ImageEffect : Objects.Behaviour
{
    /// <summary>The engine's temporary render textures, for intermediate pictures.</summary>
    protected RenderTexturePool TemporaryTextures => Engine.TemporaryTextures;

    /// <summary>The frame's full-screen work, where blits are recorded.</summary>
    protected FrameEffects Graphics => Engine.Effects;

    /// <summary>Before the camera's picture is made: extra renders the effect reads later.</summary>
    protected internal virtual void OnPreRender()
    {
    }

    protected internal abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);

    private protected override void OnRunningChanged(bool running)
    {
        if (running) Engine.ImageEffects.Add(this);
        else Engine.ImageEffects.Remove(this);
    }
}

using System.Collections;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Rendering;
using StbImageSharp;

namespace Kestrune.Platform.Content.Imaging;

/// <summary>
/// Decodes an animated GIF into whole-picture frames, one frame per engine frame when run as a frame
/// routine, so a long animation does not stall a frame. The pixel work is StbImageSharp's; the loop
/// count comes from the file's blocks.
/// </summary>
public static class GifDecoder
{
    // A frame without a delay would flash by in one engine frame; browsers show it for a tenth of a second.
    private const float DefaultDelay = 0.1f;

    /// <summary>
    /// The routine that decodes <paramref name="data"/> and then calls <paramref name="onComplete"/>
    /// with the frames, the loop count, the width and the height, or with no frames when the data is
    /// not a GIF it can read.
    /// </summary>
    public static IEnumerator Decode(byte[] data, FilterMode filterMode, TextureWrapMode wrapMode, bool debugLog,
        Action<List<GifFrame>?, int, int, int> onComplete)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(onComplete);
        if (!GifScanner.TryScan(data, out var info))
        {
            onComplete(null, 0, 0, 0);
            yield break;
        }
        var frames = new List<GifFrame>(info.FrameCount);
        using var stream = new MemoryStream(data, writable: false);
        IEnumerator<AnimatedFrameResult>? source = null;
        try
        {
            source = ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha).GetEnumerator();
        }
        catch (Exception e)
        {
            Fail(frames, e, debugLog);
        }
        if (source is null)
        {
            onComplete(null, 0, 0, 0);
            yield break;
        }
        using (source)
        {
            while (true)
            {
                GifFrame? frame;
                try
                {
                    if (!source.MoveNext()) break;
                    frame = ToFrame(source.Current, frames.Count, filterMode, wrapMode);
                }
                catch (Exception e)
                {
                    Fail(frames, e, debugLog);
                    onComplete(null, 0, 0, 0);
                    yield break;
                }
                frames.Add(frame);
                if (debugLog) EngineLog.Message($"GIF frame {frames.Count}/{info.FrameCount}: {frame.Delay:0.###} s");
                yield return null;
            }
        }
        if (frames.Count == 0)
        {
            onComplete(null, 0, 0, 0);
            yield break;
        }
        onComplete(frames, info.LoopCount, frames[0].Texture.Width, frames[0].Texture.Height);
    }

    private static GifFrame ToFrame(AnimatedFrameResult result, int index, FilterMode filterMode, TextureWrapMode wrapMode)
    {
        // The decoder reuses its canvas between frames, so each frame keeps its own copy.
        var texture = new Texture2D(result.Width, result.Height, (byte[])result.Data.Clone(), $"gif frame {index}")
        {
            Filter = filterMode,
            WrapMode = wrapMode,
        };
        var delay = result.DelayInMs > 0 ? result.DelayInMs / 1000f : DefaultDelay;
        return new GifFrame(texture, delay);
    }

    private static void Fail(List<GifFrame> frames, Exception e, bool debugLog)
    {
        foreach (var f in frames) f.Texture.Destroy();
        frames.Clear();
        if (debugLog) EngineLog.Warning($"GIF decode failed: {e.Message}");
    }
}

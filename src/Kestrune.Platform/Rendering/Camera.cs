using System.Numerics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Rendering;

/// <summary>
/// An orthographic view of the world, looking down the z axis from its object's position. Screen
/// points are pixels from the bottom left of the screen, y up, as UI code expects them.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the screen height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The first running camera tagged "MainCamera", else the first running camera.</summary>
    public static Camera? Main
    {
        get
        {
            if (!Loop.Engine.HasCurrent) return null;
            var running = Loop.Engine.Current.Cameras;
            foreach (var c in running)
                if (c.SceneObject.Tag == "MainCamera") return c;
            return running.Count > 0 ? running[0] : null;
        }
    }

    public float PixelWidth => Engine.ScreenWidth;

    public float PixelHeight => Engine.ScreenHeight;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => OrthographicSize > 0 ? PixelHeight / (2f * OrthographicSize) : 1f;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3(p.X + (screen.X - PixelWidth / 2f) / ppu, p.Y + (screen.Y - PixelHeight / 2f) / ppu, p.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((world.X - p.X) * ppu + PixelWidth / 2f, (world.Y - p.Y) * ppu + PixelHeight / 2f, world.Z - p.Z);
    }

    private protected override void OnRunningChanged(bool running)
    {
        if (running) Engine.Cameras.Add(this);
        else Engine.Cameras.Remove(this);
    }
}

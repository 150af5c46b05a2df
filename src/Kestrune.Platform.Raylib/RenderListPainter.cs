using System.Numerics;
using Kestrune.Platform.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EngineColor = Kestrune.Platform.Mathematics.Color;
using Color = Raylib_cs.Color;

namespace Kestrune.Platform.Raylib;

/// <summary>Draws a sorted render list with raylib, between the backend's begin and end of drawing.</summary>
internal sealed class RenderListPainter(TextureCache textures)
{
    public void Paint(RenderList list, int screenWidth, int screenHeight)
    {
        Rl.ClearBackground(ToRaylib(list.ClearColor));
        var pixelsPerUnit = list.PixelsPerUnit(screenHeight);
        foreach (var item in list.Items)
        {
            if (item.Kind == RenderItemKind.Text) PaintText(list, item, screenWidth, screenHeight);
            else PaintQuad(list, item, screenWidth, screenHeight, pixelsPerUnit);
        }
    }

    private void PaintQuad(RenderList list, in RenderItem item, int screenWidth, int screenHeight, float pixelsPerUnit)
    {
        var center = item.ScreenSpace ? item.Position : list.WorldToScreen(item.Position, screenWidth, screenHeight);
        var size = item.ScreenSpace ? item.Size : item.Size * pixelsPerUnit;
        // A negative scale mirrors the quad; raylib wants a positive size and a flipped source instead.
        var flipX = item.FlipX ^ (size.X < 0);
        var flipY = item.FlipY ^ (size.Y < 0);
        size = Vector2.Abs(size);
        if (size.X <= 0 || size.Y <= 0) return;

        var destination = new Rectangle(center.X, center.Y, size.X, size.Y);
        var origin = size / 2f;
        // Our angles turn counter-clockwise on screen; raylib's turn clockwise.
        var rotation = -item.Rotation;
        var color = ToRaylib(item.Color);

        if (item.Texture is null)
        {
            Rl.DrawRectanglePro(destination, origin, rotation, color);
            return;
        }
        if (textures.Get(item.Texture) is not { } gpu) return;
        var source = item.Source.Width > 0 && item.Source.Height > 0
            ? new Rectangle(item.Source.X, item.Source.Y, item.Source.Width, item.Source.Height)
            : new Rectangle(0, 0, gpu.Width, gpu.Height);
        if (flipX) source.Width = -source.Width;
        if (flipY) source.Height = -source.Height;
        Rl.DrawTexturePro(gpu, source, destination, origin, rotation, color);
    }

    private static void PaintText(RenderList list, in RenderItem item, int screenWidth, int screenHeight)
    {
        if (string.IsNullOrEmpty(item.Text)) return;
        var position = item.ScreenSpace ? item.Position : list.WorldToScreen(item.Position, screenWidth, screenHeight);
        var fontSize = Math.Max(1, (int)MathF.Round(item.FontSize));
        Rl.DrawText(item.Text, (int)MathF.Round(position.X), (int)MathF.Round(position.Y), fontSize, ToRaylib(item.Color));
    }

    private static Color ToRaylib(EngineColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Color(r, g, b, a);
    }
}

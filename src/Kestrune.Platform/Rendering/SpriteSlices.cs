using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Rendering;

/// <summary>Cuts a sprite into the quads that cover a rectangle, sliced or tiled; shared by UI images and sprite renderers.</summary>
internal static class SpriteSlices
{
    /// <summary>More tiles than this are drawn larger, so one huge rectangle cannot flood a frame.</summary>
    public const int MaximumTiles = 4096;

    /// <summary>
    /// Nine slices: corners at the sprite's size, edges and centre stretched. Borders shrink together
    /// when the rectangle is smaller than both. Slices without pixels are left out.
    /// </summary>
    public static void Sliced(Rect rect, Sprite sprite, float pixelsPerUnit, bool fillCenter, List<SpritePiece> pieces)
    {
        var source = sprite.Rect;
        var border = sprite.Border;
        var left = border.X / pixelsPerUnit;
        var bottom = border.Y / pixelsPerUnit;
        var right = border.Z / pixelsPerUnit;
        var top = border.W / pixelsPerUnit;
        var fitX = left + right > rect.Width && left + right > 0 ? rect.Width / (left + right) : 1f;
        var fitY = bottom + top > rect.Height && bottom + top > 0 ? rect.Height / (bottom + top) : 1f;
        left *= fitX;
        right *= fitX;
        bottom *= fitY;
        top *= fitY;

        Span<float> xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax];
        Span<float> us = [source.X, source.X + border.X, source.XMax - border.Z, source.XMax];
        // Texture rows run from the top, so the bottom slice is the last rows.
        Span<float> vs = [source.YMax, source.YMax - border.Y, source.Y + border.W, source.Y];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !fillCenter) continue;
                var local = new Rect(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]);
                var uv = new Rect(us[column], vs[row + 1], us[column + 1] - us[column], vs[row] - vs[row + 1]);
                if (uv.Width <= 0 || uv.Height <= 0 || local.Width <= 0 || local.Height <= 0) continue;
                pieces.Add(new SpritePiece(local, uv));
            }
        }
    }

    /// <summary>Repeats the sprite at its own size from the bottom left; the last row and column are cut to fit.</summary>
    public static void Tiled(Rect rect, Sprite sprite, float pixelsPerUnit, List<SpritePiece> pieces)
    {
        var tileWidth = sprite.Rect.Width / pixelsPerUnit;
        var tileHeight = sprite.Rect.Height / pixelsPerUnit;
        if (!(tileWidth > 0) || !(tileHeight > 0) || !(rect.Width > 0) || !(rect.Height > 0)) return;
        var columns = MathF.Ceiling(rect.Width / tileWidth);
        var rows = MathF.Ceiling(rect.Height / tileHeight);
        if (!float.IsFinite(columns * rows)) return;
        if (columns * rows > MaximumTiles)
        {
            var grow = MathF.Sqrt(columns * rows / MaximumTiles);
            tileWidth *= grow;
            tileHeight *= grow;
        }
        var source = sprite.Rect;
        for (var y = rect.Y; y < rect.YMax - 1e-3f; y += tileHeight)
        {
            var h = Math.Min(tileHeight, rect.YMax - y);
            for (var x = rect.X; x < rect.XMax - 1e-3f; x += tileWidth)
            {
                var w = Math.Min(tileWidth, rect.XMax - x);
                // A cut tile shows the matching part of the sprite (from its bottom left), not a squeezed whole.
                var uv = new Rect(source.X, source.YMax - source.Height * (h / tileHeight), source.Width * (w / tileWidth), source.Height * (h / tileHeight));
                pieces.Add(new SpritePiece(new Rect(x, y, w, h), uv));
            }
        }
    }
}

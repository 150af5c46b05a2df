namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>Checks on screenshot pixels: a colour within a tolerance, and how many pixels of an area pass a test.</summary>
internal static class Pixels
{
    /// <summary>Per channel; sprites drawn with filtering and blending land a few steps off their source colour.</summary>
    public const int Tolerance = 12;

    public static bool IsNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual) =>
        Math.Abs(expected.R - actual.R) <= Tolerance && Math.Abs(expected.G - actual.G) <= Tolerance && Math.Abs(expected.B - actual.B) <= Tolerance;

    public static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual) =>
        Assert.True(IsNear(expected, actual), $"Expected about {expected}, found {actual}.");

    /// <summary>The pixels of x0..x1, y0..y1 (ends excluded) that pass <paramref name="test"/>.</summary>
    public static int Count(PngImage image, int x0, int x1, int y0, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(image[x, y])) n++;
        return n;
    }
}

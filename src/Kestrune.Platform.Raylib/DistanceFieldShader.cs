namespace Kestrune.Platform.Raylib;

/// <summary>
/// The fragment shader that draws distance-field glyphs: the atlas's alpha holds the distance to the
/// glyph's edge (0.5 on it), and coverage ramps over one screen pixel of that distance, measured by
/// its screen-space derivatives, so edges stay crisp at any scale.
/// </summary>
internal static class DistanceFieldShader
{
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        void main()
        {
            float edge = texture(texture0, fragTexCoord).a - 0.5;
            float pixel = max(length(vec2(dFdx(edge), dFdy(edge))), 1e-4);
            float coverage = clamp(edge / pixel + 0.5, 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * coverage) * colDiffuse;
        }
        """;
}

// The arcade television: a bulging glass, colour fringes, rolling scan lines, a faint flicker and dark corners.
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;

uniform float _TimeX;
// How much of the look is laid over the picture, of the glass's bulge, and of the dark corners (0 to 1).
uniform float Fade;
uniform float UVFade;
uniform float VIGFade;
// The picture's zoom and shift inside the glass.
uniform float ScreenScale;
uniform float XOffset;
uniform float YOffset;
// The target's width and height in pixels.
uniform vec4 _ScreenResolution;

//#pass Arcade
vec2 bulge(vec2 uv)
{
    vec2 c = uv * 2.0 - 1.0;
    c *= 1.0 + 0.09 * dot(c, c);
    return c * 0.5 + 0.5;
}

void main()
{
    vec2 size = max(_ScreenResolution.xy, vec2(1.0));
    vec2 uv = (fragTexCoord - 0.5) / max(ScreenScale, 0.001) + 0.5 + vec2(XOffset, YOffset);
    uv = mix(uv, bulge(uv), clamp(UVFade, 0.0, 1.0));
    vec3 tv = vec3(0.0);
    if (uv.x >= 0.0 && uv.x <= 1.0 && uv.y >= 0.0 && uv.y <= 1.0)
    {
        float fringe = 1.5 / size.x;
        tv = vec3(texture(texture0, uv + vec2(fringe, 0.0)).r, texture(texture0, uv).g, texture(texture0, uv - vec2(fringe, 0.0)).b);
    }
    // A dark line every three rows that rolls down slowly.
    tv *= 0.72 + 0.28 * sin(uv.y * size.y * 2.0944 + _TimeX * 3.0);
    tv *= 0.97 + 0.03 * sin(_TimeX * 97.0);
    vec2 edge = clamp(uv * (1.0 - uv), 0.0, 1.0);
    float corners = pow(clamp(edge.x * edge.y * 18.0, 0.0, 1.0), 0.4);
    tv *= mix(1.0, corners, clamp(VIGFade, 0.0, 1.0));
    vec4 picture = texture(texture0, fragTexCoord);
    finalColor = vec4(mix(picture.rgb, tv, clamp(Fade, 0.0, 1.0)), 1.0);
}

// The old movie: a sepia picture at a few film frames a second that jumps a little between frames, with grain,
// flicker, a scratch now and then, and edges burnt dark.
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;

uniform float _TimeX;
// Film frames a second.
uniform float _Value;
// Contrast around mid grey.
uniform float _Value2;
// How dark the burnt edges are (0 to 1).
uniform float _Value3;
// How far the picture jumps between film frames.
uniform float _Value4;
// How much of the look is laid over the picture (0 to 1).
uniform float _Fade;

//#pass OldMovie
float noise(vec2 p)
{
    p = fract(p * vec2(0.1031, 0.1030));
    p += dot(p, p.yx + 33.33);
    return fract((p.x + p.y) * p.x);
}

void main()
{
    float frame = floor(_TimeX * max(_Value, 1.0));
    vec2 uv = fragTexCoord + (vec2(noise(vec2(frame, 1.0)), noise(vec2(frame, 2.0))) - 0.5) * 0.006 * _Value4;
    float grey = dot(texture(texture0, uv).rgb, vec3(0.299, 0.587, 0.114));
    grey = (grey - 0.5) * _Value2 + 0.5;
    vec3 film = grey * vec3(1.07, 0.93, 0.70);
    film *= 0.9 + 0.1 * noise(vec2(frame, 3.0));
    film += (noise(fragTexCoord * 731.0 + frame * 17.0) - 0.5) * 0.1;
    float scratchAt = noise(vec2(frame, 4.0));
    film += step(0.55, noise(vec2(frame, 5.0))) * (1.0 - smoothstep(0.0, 0.002, abs(uv.x - scratchAt))) * 0.3;
    vec2 edge = clamp(uv * (1.0 - uv), 0.0, 1.0);
    float burn = pow(clamp(edge.x * edge.y * 16.0, 0.0, 1.0), 0.3);
    film *= mix(1.0, burn, 0.5 + 0.5 * clamp(_Value3, 0.0, 1.0));
    vec3 picture = texture(texture0, fragTexCoord).rgb;
    finalColor = vec4(mix(picture, clamp(film, 0.0, 1.0), clamp(_Fade, 0.0, 1.0)), 1.0);
}

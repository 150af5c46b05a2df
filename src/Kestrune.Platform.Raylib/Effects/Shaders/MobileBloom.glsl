// The bloom: pass 0 lays the blurred levels over the picture, 1 keeps what is brighter than the threshold
// at a quarter or half of the size, 2 and 3 blur it down and across, 4 and 5 do the same with fewer reads.
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;

// x: blur spread in texels, z: threshold, w: intensity.
uniform vec4 _Parameter;
// The picture read: (1 / width, 1 / height, width, height), written by the backend.
uniform vec4 _MainTex_TexelSize;

// Seven taps of a Gaussian with a deviation of 1.5 taps, along one texel scaled by the spread.
vec3 blur7(vec2 texel)
{
    const float weight[4] = float[](0.2707, 0.2167, 0.1113, 0.0366);
    vec2 step = texel * _Parameter.x;
    vec3 sum = texture(texture0, fragTexCoord).rgb * weight[0];
    for (int i = 1; i < 4; i++)
        sum += (texture(texture0, fragTexCoord + step * float(i)).rgb + texture(texture0, fragTexCoord - step * float(i)).rgb) * weight[i];
    return sum;
}

// Five taps of a Gaussian with a deviation of one tap, for weaker GPUs.
vec3 blur5(vec2 texel)
{
    const float weight[3] = float[](0.4026, 0.2442, 0.0545);
    vec2 step = texel * _Parameter.x;
    vec3 sum = texture(texture0, fragTexCoord).rgb * weight[0];
    for (int i = 1; i < 3; i++)
        sum += (texture(texture0, fragTexCoord + step * float(i)).rgb + texture(texture0, fragTexCoord - step * float(i)).rgb) * weight[i];
    return sum;
}

//#pass Combine
uniform sampler2D _Bloom0;
uniform sampler2D _Bloom1;
uniform sampler2D _Bloom2;
uniform sampler2D _Bloom3;

void main()
{
    vec4 picture = texture(texture0, fragTexCoord);
    vec3 bloom = texture(_Bloom0, fragTexCoord).rgb + texture(_Bloom1, fragTexCoord).rgb
        + texture(_Bloom2, fragTexCoord).rgb + texture(_Bloom3, fragTexCoord).rgb;
    finalColor = vec4(picture.rgb + bloom * _Parameter.w, picture.a);
}

//#pass Threshold
// Each object's share of the bloom; a frame without the strength picture blooms everything bright.
uniform sampler2D _ObjectCustom; // unset: white

void main()
{
    // Four bilinear reads between texels average a 4 x 4 block, enough for a quarter-size picture.
    vec2 d = _MainTex_TexelSize.xy;
    vec3 c = texture(texture0, fragTexCoord + vec2(-d.x, -d.y)).rgb
        + texture(texture0, fragTexCoord + vec2(d.x, -d.y)).rgb
        + texture(texture0, fragTexCoord + vec2(-d.x, d.y)).rgb
        + texture(texture0, fragTexCoord + vec2(d.x, d.y)).rgb;
    float strength = texture(_ObjectCustom, fragTexCoord).r;
    finalColor = vec4(max(c * 0.25 - vec3(_Parameter.z), vec3(0.0)) * strength, 1.0);
}

//#pass BlurDown
void main() { finalColor = vec4(blur7(vec2(0.0, _MainTex_TexelSize.y)), 1.0); }

//#pass BlurAcross
void main() { finalColor = vec4(blur7(vec2(_MainTex_TexelSize.x, 0.0)), 1.0); }

//#pass CheapBlurDown
void main() { finalColor = vec4(blur5(vec2(0.0, _MainTex_TexelSize.y)), 1.0); }

//#pass CheapBlurAcross
void main() { finalColor = vec4(blur5(vec2(_MainTex_TexelSize.x, 0.0)), 1.0); }

// Replaces every object's shader in the bloom's strength picture: each covered pixel is full strength,
// the background none, so only objects bloom and the clear colour never does.
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;

//#pass Strength
void main()
{
    float coverage = texture(texture0, fragTexCoord).a * fragColor.a;
    finalColor = vec4(1.0, 1.0, 1.0, coverage);
}

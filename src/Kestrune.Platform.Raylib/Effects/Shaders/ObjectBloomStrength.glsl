// Replaces every object's shader in the bloom's strength picture: a covered pixel gets the object's strength,
// which the window hands over as the vertex colour, the background none, so the clear colour never blooms.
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
    finalColor = vec4(fragColor.rgb, coverage);
}

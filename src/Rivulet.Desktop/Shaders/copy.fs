#version 330
// The resolve where the frame has no edges to smooth: the scene as it is, under a popup's dimmer.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 texelSize;
uniform vec4 veil;
out vec4 finalColor;

void main()
{
    vec3 c = texelFetch(texture0, ivec2(fragTexCoord / texelSize), 0).rgb;
    finalColor = vec4(mix(c, veil.rgb, veil.a), 1.0);
}

#version 330
// Puts back the settled board as an earlier frame left it: colour and depth, one texel a pixel.
uniform sampler2D texture0; // colour
uniform sampler2D depthMap;
uniform vec2 origin;        // the frame's pixel (GL rows) under the layer's first texel
out vec4 finalColor;

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy - origin);
    finalColor = texelFetch(texture0, p, 0);
    gl_FragDepth = texelFetch(depthMap, p, 0).r;
}

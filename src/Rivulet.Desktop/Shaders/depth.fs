#version 330
uniform float shadowExponent;
out vec4 finalColor;
// Stored relative to the far plane so a cleared (white) texel reads as "nothing in the way".
void main() { finalColor = vec4(exp(shadowExponent * (gl_FragCoord.z - 1.0)), 0.0, 0.0, 1.0); }

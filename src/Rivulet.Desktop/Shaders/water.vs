#version 330

// mesh.vs, plus the phases of the water's waves: they are linear in the surface position, so
// working them out per vertex and interpolating gives the fragment stage the same values.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 lightViewProj;
uniform float shadowNormalOffset;
uniform float time;

out vec3 fragWorld;
out vec3 fragNormal;
out vec2 fragUv;
out vec3 fragLight;
out vec4 wavePhase;   // the three travelling waves and the caustic bands
out vec4 ripplePhase; // the fine ripples in x and z, and the shore's wobble

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragWorld = world.xyz;
    fragNormal = n;
    fragUv = vertexTexCoord;
    vec4 l = lightViewProj * vec4(world.xyz + n * shadowNormalOffset, 1.0);
    fragLight = l.xyz / l.w * 0.5 + 0.5; // exact when interpolated: the light's projection is orthographic
    vec2 p = world.xz;
    wavePhase = vec4(dot(p, vec2(0.83, 0.55)) * 2.1 + time * 1.3,
                     dot(p, vec2(-0.45, 0.89)) * 3.3 - time * 1.7,
                     dot(p, vec2(0.2, -0.98)) * 5.7 + time * 2.3,
                     dot(p, vec2(1.7, 2.3)) - time * 0.8);
    ripplePhase = vec4(p.x * 9.0 + p.y * 3.0 + time * 3.1,
                       p.y * 8.0 - p.x * 2.0 - time * 2.7,
                       p.x * 3.1 + time * 1.4,
                       p.y * 2.7 - time * 1.1);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

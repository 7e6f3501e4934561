#version 330

// Shared by every scene program: world-space position, normal and light-space position.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 lightViewProj;
uniform float shadowNormalOffset;

out vec3 fragWorld;
out vec3 fragLocal;
out vec3 fragNormal;
out vec4 fragColor;
out vec2 fragUv;
out vec4 fragLight;

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragWorld = world.xyz;
    fragLocal = vertexPosition;
    fragNormal = n;
    fragColor = vertexColor;
    fragUv = vertexTexCoord;
    // Pushing the lookup out along the normal kills acne without a large depth bias.
    fragLight = lightViewProj * vec4(world.xyz + n * shadowNormalOffset, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

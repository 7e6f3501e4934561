// Opaque lit surfaces are flat-shaded low-poly, so the lighting is worked out per vertex: the
// fragment stage only looks up the key light's shadow and picks between the lit and shaded colour.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 lightViewProj;
uniform float shadowNormalOffset;
uniform vec4 baseColor;

out vec3 fragLit;
out vec3 fragShade;
out vec3 fragLight;

// The shoulder that keeps bright pastels from washing out, then the haze.
vec3 finish(vec3 c, vec3 world)
{
    c = c / (1.0 + max(c - 0.92, 0.0) * 0.8);
    return applyFog(c, world);
}

void main()
{
    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    vec3 albedo = vertexColor.rgb * baseColor.rgb;
    vec3 v = normalize(cameraPos - world);

    float ndl = max(dot(n, lightDir), 0.0);
    float wrap = clamp((dot(n, lightDir) + 0.25) / 1.25, 0.0, 1.0);
    vec3 diffuse = lightColor * mix(wrap * 0.35, ndl, 0.7);
    vec3 sky = hemisphere(n);
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    vec3 rimColor = mix(skyAmbient, lightColor, 0.5);
    vec3 h = normalize(lightDir + v);
    vec3 highlight = lightColor * pow(max(dot(n, h), 0.0), 48.0) * 0.08;

    // Both ends of the shadow term; it is linear in visibility apart from the shoulder.
    vec3 lit = albedo * (sky + diffuse) + rim * (0.10 + 0.12 * ndl) * rimColor + highlight;
    vec3 shade = albedo * sky * vec3(0.92, 0.97, 1.08) + rim * 0.10 * rimColor;
    fragLit = finish(lit, world);
    fragShade = finish(shade, world);

    vec4 l = lightViewProj * vec4(world + n * shadowNormalOffset, 1.0);
    fragLight = l.xyz / l.w * 0.5 + 0.5; // exact when interpolated: the light's projection is orthographic
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

in vec3 fragWorld;
in vec3 fragNormal;
in vec4 fragColor;
in vec4 fragLight;

uniform vec4 baseColor;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec4 albedo = fragColor * baseColor;
    vec3 v = normalize(cameraPos - fragWorld);

    float ndl = max(dot(n, lightDir), 0.0);
    // Wrapped diffuse keeps the shadow side soft rather than flat.
    float wrap = clamp((dot(n, lightDir) + 0.25) / 1.25, 0.0, 1.0);
    float vis = keyLightVisibility(fragLight);
    vec3 diffuse = lightColor * mix(wrap * 0.35, ndl, 0.7) * vis;
    // Shade side a touch cooler, so shadows read as sky-lit rather than grey.
    vec3 ambient = hemisphere(n) * mix(vec3(0.92, 0.97, 1.08), vec3(1.0), vis);

    vec3 color = albedo.rgb * (ambient + diffuse);

    // Soft sheen on glancing edges, stronger on the lit side.
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    color += rim * (0.10 + 0.12 * vis * ndl) * mix(skyAmbient, lightColor, 0.5);

    // A little specular so rounded shapes read as solid.
    vec3 h = normalize(lightDir + v);
    color += lightColor * pow(max(dot(n, h), 0.0), 48.0) * 0.08 * vis;

    // Gentle shoulder instead of a hard clip keeps bright pastels from washing out.
    color = color / (1.0 + max(color - 0.92, 0.0) * 0.8);
    finalColor = vec4(applyFog(color, fragWorld), albedo.a);
}

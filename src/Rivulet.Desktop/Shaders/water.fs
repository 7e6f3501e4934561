in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragLight;

uniform vec4 baseColor;
uniform vec4 shoreRect;  // land in xz: centre and half size
uniform float edgeFoam;  // 1 draws a rim along the mesh's own uv border (tank basins)

out vec4 finalColor;

// Two octaves of travelling waves; returns the slope in x and z.
vec2 waveSlope(vec2 p, float t)
{
    vec2 s = vec2(0.0);
    const vec2 d1 = vec2(0.83, 0.55);
    const vec2 d2 = vec2(-0.45, 0.89);
    const vec2 d3 = vec2(0.2, -0.98);
    s += d1 * cos(dot(p, d1) * 2.1 + t * 1.3) * 0.16;
    s += d2 * cos(dot(p, d2) * 3.3 - t * 1.7) * 0.11;
    s += d3 * cos(dot(p, d3) * 5.7 + t * 2.3) * 0.07;
    s += vec2(cos(p.x * 9.0 + p.y * 3.0 + t * 3.1), cos(p.y * 8.0 - p.x * 2.0 - t * 2.7)) * 0.035;
    return s;
}

void main()
{
    vec2 slope = waveSlope(fragWorld.xz, time);
    vec3 n = normalize(vec3(-slope.x, 1.0, -slope.y) + (normalize(fragNormal) - vec3(0.0, 1.0, 0.0)));
    vec3 v = normalize(cameraPos - fragWorld);

    // Distance from the shore: 0 at the land's edge, growing out across the water.
    vec2 q = abs(fragWorld.xz - shoreRect.xy) - shoreRect.zw;
    float shore = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0);
    shore = max(shore, 0.0);
    float wobble = 0.06 * sin(fragWorld.x * 3.1 + time * 1.4) * sin(fragWorld.z * 2.7 - time * 1.1);
    float rim = 1.0 - smoothstep(0.04, 0.26 + wobble, shore);

    float e = min(min(fragUv.x, 1.0 - fragUv.x), min(fragUv.y, 1.0 - fragUv.y));
    rim = max(rim, edgeFoam * (1.0 - smoothstep(0.02, 0.14 + wobble, e)));

    vec3 deep = baseColor.rgb * vec3(0.78, 0.9, 0.95);
    vec3 shallow = mix(baseColor.rgb, vec3(0.75, 1.0, 0.95), 0.45);
    float shallowness = 1.0 - smoothstep(0.0, 1.8, shore);
    vec3 water = mix(deep, shallow, shallowness * 0.8);

    float ndl = max(dot(n, lightDir), 0.0);
    float vis = keyLightVisibility(fragLight);
    vec3 color = water * (hemisphere(n) * 0.9 + lightColor * (0.25 + 0.45 * ndl) * mix(0.55, 1.0, vis));

    // Sky in the surface at grazing angles.
    float fres = pow(1.0 - max(dot(n, v), 0.0), 4.0);
    color = mix(color, skyAmbient * 1.25, fres * 0.55);

    // Sun glints on the ripples.
    vec3 h = normalize(lightDir + v);
    float highlight = pow(max(dot(n, h), 0.0), 180.0) * 1.6 + pow(max(dot(n, h), 0.0), 24.0) * 0.12;
    color += lightColor * highlight * vis;

    // Caustic-like bands that move with the waves.
    float band = sin(dot(fragWorld.xz, vec2(1.7, 2.3)) + slope.x * 9.0 - time * 0.8);
    color += vec3(0.05, 0.08, 0.08) * smoothstep(0.6, 1.0, band);

    color = mix(color, vec3(0.97, 1.0, 1.0), rim * 0.9);
    float alpha = clamp(min(baseColor.a, 0.86) + rim * 0.3 + fres * 0.2, 0.0, 1.0);
    finalColor = vec4(applyFog(color, fragWorld), alpha);
}

in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragUv;
in vec3 fragLight;  // in the shadow map's [0, 1] cube
in vec4 wavePhase;
in vec4 ripplePhase;

uniform vec4 baseColor;
uniform vec4 shoreRect;  // land in xz: centre and half size
uniform float edgeFoam;  // 1 draws a rim along the mesh's own uv border (tank basins)

out vec4 finalColor;

// Two octaves of travelling waves (phases from the vertex stage); returns the slope in x and z.
vec2 waveSlope()
{
    vec3 c = cos(wavePhase.xyz) * vec3(0.16, 0.11, 0.07);
    vec2 s = vec2(0.83, 0.55) * c.x + vec2(-0.45, 0.89) * c.y + vec2(0.2, -0.98) * c.z;
    return s + cos(ripplePhase.xy) * 0.035;
}

void main()
{
#ifdef STILL_WATER
    // The lowest rung: a still surface, with the same colours, foam and sky at grazing angles.
    vec3 n = normalize(fragNormal);
#else
    vec2 slope = waveSlope();
    vec3 n = normalize(vec3(-slope.x, 1.0, -slope.y) + (normalize(fragNormal) - vec3(0.0, 1.0, 0.0)));
#endif
    vec3 toEye = cameraPos - fragWorld;
    float eyeDistance = length(toEye);
    vec3 v = toEye / eyeDistance;

    // Distance from the shore: 0 at the land's edge, growing out across the water.
    vec2 q = abs(fragWorld.xz - shoreRect.xy) - shoreRect.zw;
    float shore = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0);
    shore = max(shore, 0.0);
#ifdef STILL_WATER
    float wobble = 0.0;
#else
    float wobble = 0.06 * sin(ripplePhase.z) * sin(ripplePhase.w);
#endif
    float rim = 1.0 - smoothstep(0.04, 0.26 + wobble, shore);

    float e = min(min(fragUv.x, 1.0 - fragUv.x), min(fragUv.y, 1.0 - fragUv.y));
    rim = max(rim, edgeFoam * (1.0 - smoothstep(0.02, 0.14 + wobble, e)));

    vec3 deep = baseColor.rgb * vec3(0.78, 0.9, 0.95);
    vec3 shallow = mix(baseColor.rgb, vec3(0.75, 1.0, 0.95), 0.45);
    float shallowness = 1.0 - smoothstep(0.0, 1.8, shore);
    vec3 water = mix(deep, shallow, shallowness * 0.8);

    float ndl = max(dot(n, lightDir), 0.0);
    float vis = keyLightVisibilityAt(fragLight);
    vec3 color = water * (hemisphere(n) * 0.9 + lightColor * (0.25 + 0.45 * ndl) * mix(0.55, 1.0, vis));

    // Sky in the surface at grazing angles: (1 - n.v)^4.
    float g = 1.0 - max(dot(n, v), 0.0);
    g *= g;
    float fres = g * g;
    color = mix(color, skyAmbient * 1.25, fres * 0.55);

#ifndef STILL_WATER
    // Sun glints on the ripples: (n.h)^180 and (n.h)^24 by repeated squaring, far cheaper than pow.
    vec3 h = normalize(lightDir + v);
    float x = max(dot(n, h), 0.0);
    float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8, x32 = x16 * x16;
    float x128 = x32 * x32;
    x128 *= x128;
    float highlight = x128 * x32 * x16 * x4 * 1.6 + x16 * x8 * 0.12;
    color += lightColor * highlight * vis;

    // Caustic-like bands that move with the waves.
    float band = sin(wavePhase.w + slope.x * 9.0);
    color += vec3(0.05, 0.08, 0.08) * smoothstep(0.6, 1.0, band);
#endif

    color = mix(color, vec3(0.97, 1.0, 1.0), rim * 0.9);
    float alpha = clamp(min(baseColor.a, 0.86) + rim * 0.3 + fres * 0.2, 0.0, 1.0);
    finalColor = vec4(applyFogAt(color, fragWorld, eyeDistance), alpha);
}

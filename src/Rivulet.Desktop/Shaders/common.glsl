// Lighting shared by the scene programs; prepended to each fragment shader at load.
uniform vec3 lightDir;      // towards the key light
uniform vec3 lightColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 cameraPos;
uniform vec3 fogColor;
uniform vec3 fogParams;     // start, end, max amount
uniform float time;
uniform sampler2D texture1; // shadow depth from the key light
uniform float shadowStrength;

uniform float shadowExponent;
uniform float shadowSoftness; // texels between the receiver's extra reads; 0 reads once

// The map holds exp(k d) blurred; the receiver's factor exp(-k z) is shared by every read.
float shadowTest(vec2 uv, float fall)
{
    return clamp(texture(texture1, uv).r * fall, 0.0, 1.0);
}

// Exponential test against the blurred map. One filtered read is soft but steps along the map's
// texels where the exponent is steep; at the full look two more reads, averaged after the test,
// smooth those steps away. p is the receiver in the map's [0, 1] cube: the light's projection is
// orthographic, so the vertex stage works it out and interpolation keeps it exact.
float keyLightVisibilityAt(vec3 p)
{
#ifdef NO_CAST_SHADOWS
    // The shadows-off rung: a software rasteriser runs this lookup even when the strength is zero.
    return 1.0;
#endif
    if (shadowStrength <= 0.0) return 1.0;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float fall = exp(-shadowExponent * (p.z - 1.0 - 0.002));
    float lit = shadowTest(p.xy, fall);
    // Only in the penumbra: fully lit and fully shadowed ground keeps its one read.
    if (shadowSoftness > 0.0 && lit > 0.003 && lit < 0.997)
    {
        // One pair on a diagonal, turned a quarter on alternate pixels: the eye blends the two
        // pairs, so the steps go for two extra reads instead of four.
        vec2 t = shadowSoftness / vec2(textureSize(texture1, 0));
#ifdef VERTEX_STAGE
        float turn = 0.0;
#else
        float turn = mod(floor(gl_FragCoord.x) + floor(gl_FragCoord.y), 2.0);
#endif
        vec2 a = mix(vec2(0.924, 0.383), vec2(-0.383, 0.924), turn) * t;
        lit = (lit * 2.0 + shadowTest(p.xy + a, fall) + shadowTest(p.xy - a, fall)) / 4.0;
    }
    // Squeeze the tail so the penumbra stays soft but contact reads as a real shadow.
    lit = smoothstep(0.05, 1.0, lit);
    return mix(1.0, lit, shadowStrength);
}

float keyLightVisibility(vec4 lightPos)
{
    return keyLightVisibilityAt(lightPos.xyz / lightPos.w * 0.5 + 0.5);
}

vec3 hemisphere(vec3 n)
{
    return mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
}

// The same with the distance to the eye already known.
vec3 applyFogAt(vec3 color, vec3 world, float d)
{
    float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * fogParams.z;
    // Whatever hangs below the board melts into the sky too.
    f = max(f, clamp((-world.y - 1.5) / 6.0, 0.0, 1.0) * 0.85);
    return mix(color, fogColor, f);
}

vec3 applyFog(vec3 color, vec3 world)
{
    return applyFogAt(color, world, distance(world, cameraPos));
}

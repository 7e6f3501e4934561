in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragLight;

uniform vec4 baseColor;
uniform vec3 section; // x: 0 shows all, 1 fills from the outer edge, 2 fills from the centre; y: how far (0..1)
uniform float speed;

out vec4 finalColor;

void main()
{
    float along = fragUv.y;
    float amount = clamp(section.y, 0.0, 1.0);
    float dir = section.x > 1.5 ? -1.0 : 1.0;
    // The front wobbles a little across the channel so it reads as liquid.
    float wob = 0.025 * sin(fragUv.x * 12.0 + time * 6.0);
    float front = 2.0;
    if (section.x > 0.5)
    {
        if (section.x < 1.5) { if (along > amount + wob) discard; front = (amount + wob) - along; }
        else { if (along < 1.0 - amount - wob) discard; front = along - (1.0 - amount - wob); }
    }

    // Ripples travel along the channel in the water's direction.
    float flow = along * 9.0 - time * speed * 3.0 * dir;
    float streak = sin(flow + sin(fragUv.x * 7.0) * 0.8) * 0.5 + 0.5;
    float streak2 = sin(flow * 1.9 + fragUv.x * 5.0 + 1.3) * 0.5 + 0.5;
    vec2 slope = vec2(cos(fragUv.x * 9.0 + time * 2.0), cos(flow)) * 0.12;
    vec3 n = normalize(normalize(fragNormal) + vec3(slope.x, 0.0, slope.y));
    vec3 v = normalize(cameraPos - fragWorld);

    vec3 water = mix(baseColor.rgb * vec3(0.85, 0.95, 1.0), mix(baseColor.rgb, vec3(0.8, 1.0, 1.0), 0.4), streak * 0.6);
    float ndl = max(dot(n, lightDir), 0.0);
    float vis = keyLightVisibility(fragLight);
    vec3 color = water * (hemisphere(n) * 0.9 + lightColor * (0.3 + 0.45 * ndl) * mix(0.6, 1.0, vis));
    vec3 h = normalize(lightDir + v);
    // (n.h)^120 by repeated squaring: 64 + 32 + 16 + 8.
    float x = max(dot(n, h), 0.0);
    float x8 = x * x;
    x8 *= x8;
    x8 *= x8;
    float x16 = x8 * x8, x32 = x16 * x16;
    color += lightColor * (x32 * x32 * x32 * x16 * x8 * 1.2) * vis;
    color += vec3(0.08) * smoothstep(0.8, 1.0, streak2);

    // Foam at the sides of the channel and a bright, frothy leading edge.
    float side = 1.0 - smoothstep(0.0, 0.12, min(fragUv.x, 1.0 - fragUv.x));
    float froth = (1.0 - smoothstep(0.0, 0.09, front)) * (1.0 - smoothstep(0.85, 1.0, amount));
    froth *= 0.75 + 0.25 * sin(fragUv.x * 31.0 + time * 9.0);
    float foam = max(side * 0.45, froth);
    color = mix(color, vec3(0.97, 1.0, 1.0), foam);

    float alpha = clamp(min(baseColor.a, 0.9) + foam * 0.3, 0.0, 1.0);
    finalColor = vec4(applyFog(color, fragWorld), alpha);
}

in vec3 fragLocal;
in vec3 fragWorld;

uniform vec4 baseColor;
uniform vec4 meshExtent; // local xz centre and half size of the mesh
uniform float softEdge;  // 1 fades from the very centre (contact shadows), 0 keeps a solid middle

out vec4 finalColor;

void main()
{
    vec2 q = (fragLocal.xz - meshExtent.xy) / max(meshExtent.zw, vec2(0.0001));
    float r = length(q);
    float a = 1.0 - smoothstep(mix(0.45, 0.0, softEdge), 1.0, r);
    a *= a;
    if (a * baseColor.a <= 0.003) discard;
    finalColor = vec4(baseColor.rgb, baseColor.a * a);
}

in vec4 fragColor;
in vec3 fragWorld;

uniform vec4 baseColor;

out vec4 finalColor;

void main()
{
    vec4 c = fragColor * baseColor;
    if (c.a <= 0.003) discard;
    finalColor = c;
}

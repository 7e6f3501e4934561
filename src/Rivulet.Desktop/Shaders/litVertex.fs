in vec3 fragLit;
in vec3 fragShade;
in vec3 fragLight;

out vec4 finalColor;

void main()
{
    finalColor = vec4(mix(fragShade, fragLit, keyLightVisibilityAt(fragLight)), 1.0);
}

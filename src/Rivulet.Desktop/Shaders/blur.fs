#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 blurStep;
out vec4 finalColor;
void main()
{
    // 9 taps of a Gaussian, folded into 5 bilinear reads.
    float s = texture(texture0, fragTexCoord).r * 0.2270270270;
    s += texture(texture0, fragTexCoord + blurStep * 1.3846153846).r * 0.3162162162;
    s += texture(texture0, fragTexCoord - blurStep * 1.3846153846).r * 0.3162162162;
    s += texture(texture0, fragTexCoord + blurStep * 3.2307692308).r * 0.0702702703;
    s += texture(texture0, fragTexCoord - blurStep * 3.2307692308).r * 0.0702702703;
    finalColor = vec4(s, 0.0, 0.0, 1.0);
}

#version 330
// The sharp picture with the blurred bright parts added on top.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D bloomTexture;
uniform float intensity;
out vec4 finalColor;
void main()
{
    vec3 base = texture(texture0, fragTexCoord).rgb;
    vec3 glow = texture(bloomTexture, fragTexCoord).rgb;
    finalColor = vec4(base + glow * intensity, 1.0);
}

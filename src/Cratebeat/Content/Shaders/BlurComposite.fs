#version 330
// The blurred picture (texture0) mixed over the sharp one by amount.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D sharpTexture;
uniform float amount;
out vec4 finalColor;
void main()
{
    vec3 sharp = texture(sharpTexture, fragTexCoord).rgb;
    vec3 soft = texture(texture0, fragTexCoord).rgb;
    finalColor = vec4(mix(sharp, soft, amount), 1.0);
}

#version 330
// One direction of a Gaussian blur of width sigma (in texels). Each tap reads two neighbouring texels
// at once through bilinear filtering, so pairs taps on each side reach 2 * pairs texels out.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 direction;
uniform float sigma;
uniform int pairs;
out vec4 finalColor;
float weight(float x) { return exp(-0.5 * x * x / (sigma * sigma)); }
void main()
{
    vec3 sum = texture(texture0, fragTexCoord).rgb;
    float total = 1.0;
    for (int k = 0; k < pairs; k++)
    {
        float a = float(2 * k + 1);
        float wa = weight(a), wb = weight(a + 1.0);
        float w = wa + wb;
        vec2 offset = direction * ((a * wa + (a + 1.0) * wb) / w);
        sum += (texture(texture0, fragTexCoord + offset).rgb + texture(texture0, fragTexCoord - offset).rgb) * w;
        total += 2.0 * w;
    }
    finalColor = vec4(sum / total, 1.0);
}

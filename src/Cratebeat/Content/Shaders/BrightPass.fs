#version 330
// Keeps only what is brighter than the threshold. The brightest channel decides, so saturated
// row colours glow as much as white does.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float threshold;
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    float peak = max(c.r, max(c.g, c.b));
    float keep = smoothstep(threshold, threshold + 0.2, peak);
    finalColor = vec4(c * keep, 1.0);
}

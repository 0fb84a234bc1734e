#version 330
// Darkens towards the corners and splits red and blue outward there (chromatic aberration,
// in pixels at the corner; the sign flips which side each fringe falls on).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float intensity;
uniform float aberration;
uniform vec2 resolution;
out vec4 finalColor;
void main()
{
    vec2 d = fragTexCoord - vec2(0.5);
    float r2 = dot(d, d) * 2.0;
    vec2 shift = d * 2.0 * r2 * aberration / resolution;
    float r = texture(texture0, fragTexCoord + shift).r;
    float g = texture(texture0, fragTexCoord).g;
    float b = texture(texture0, fragTexCoord - shift).b;
    float shade = 1.0 - intensity * smoothstep(0.1, 1.0, r2);
    finalColor = vec4(vec3(r, g, b) * shade, 1.0);
}

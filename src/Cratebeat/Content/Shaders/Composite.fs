#version 330
// The chain's last pass: the picture with its blurred bright parts added back, darkened towards the corners,
// with red and blue split outward there (chromatic aberration, in pixels at the corner; the sign flips which
// side each fringe falls on). A zero intensity leaves that part out.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D bloomTexture;
uniform float bloomIntensity;
uniform float vignetteIntensity;
uniform float aberration;
uniform vec2 resolution;
out vec4 finalColor;
vec3 lit(vec2 uv)
{
    vec3 c = texture(texture0, uv).rgb;
    if (bloomIntensity > 0.0) c += texture(bloomTexture, uv).rgb * bloomIntensity;
    return min(c, vec3(1.0));
}
void main()
{
    vec2 d = fragTexCoord - vec2(0.5);
    float r2 = dot(d, d) * 2.0;
    vec2 shift = d * 2.0 * r2 * aberration / resolution;
    vec3 c;
    if (aberration != 0.0)
        c = vec3(lit(fragTexCoord + shift).r, lit(fragTexCoord).g, lit(fragTexCoord - shift).b);
    else
        c = lit(fragTexCoord);
    float shade = 1.0 - vignetteIntensity * smoothstep(0.1, 1.0, r2);
    finalColor = vec4(c * shade, 1.0);
}

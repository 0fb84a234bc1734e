#version 330
// One direction of a nine-tap Gaussian; direction is the step between taps in texture units.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 direction;
out vec4 finalColor;
void main()
{
    const float w0 = 0.2270270270, w1 = 0.1945945946, w2 = 0.1216216216, w3 = 0.0540540541, w4 = 0.0162162162;
    vec3 sum = texture(texture0, fragTexCoord).rgb * w0;
    sum += texture(texture0, fragTexCoord + direction * 1.0).rgb * w1;
    sum += texture(texture0, fragTexCoord - direction * 1.0).rgb * w1;
    sum += texture(texture0, fragTexCoord + direction * 2.0).rgb * w2;
    sum += texture(texture0, fragTexCoord - direction * 2.0).rgb * w2;
    sum += texture(texture0, fragTexCoord + direction * 3.0).rgb * w3;
    sum += texture(texture0, fragTexCoord - direction * 3.0).rgb * w3;
    sum += texture(texture0, fragTexCoord + direction * 4.0).rgb * w4;
    sum += texture(texture0, fragTexCoord - direction * 4.0).rgb * w4;
    finalColor = vec4(sum, 1.0);
}

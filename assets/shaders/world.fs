#version 330
in vec3 fragWorld;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 camPos;
uniform vec3 camForward;
uniform vec4 fogColor;
uniform vec2 fogRange;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    // transparent texels write no depth, so glyphs never punch holes in what is behind them
    if (c.a < 0.05) discard;
    if (fogColor.a > 0.0)
    {
        float depth = dot(fragWorld - camPos, camForward);
        float f = clamp((depth - fogRange.x) / max(0.001, fogRange.y - fogRange.x), 0.0, 1.0);
        c.rgb = mix(c.rgb, fogColor.rgb, f);
    }
    finalColor = c;
}

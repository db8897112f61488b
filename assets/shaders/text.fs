#version 330
// World text from distance-field glyphs: 0.5 is the glyph's edge, more is inside. The outline
// is the band just outside the edge, taken from the same texel, so it always sits behind the
// fill and never shows through it; the edge is smoothed over about one screen pixel at any size.
in vec3 fragWorld;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 outlineColor;  // alpha already carries the text's own fade
uniform float outlineEdge;  // field value where the outline ends (0.5 = no outline)
uniform vec3 camPos;
uniform vec3 camForward;
uniform vec4 fogColor;
uniform vec2 fogRange;
out vec4 finalColor;
void main()
{
    float d = texture(texture0, fragTexCoord).r;
    float aa = max(fwidth(d) * 0.6, 1.0 / 255.0);
    float fill = smoothstep(0.5 - aa, 0.5 + aa, d);
    float shape = smoothstep(outlineEdge - aa, outlineEdge + aa, d);
    vec4 ink = fragColor * colDiffuse;
    vec4 outline = vec4(outlineColor.rgb, outlineColor.a * fragColor.a);
    vec4 c = mix(outline, ink, fill);
    c.a *= max(shape, fill);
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

#version 330
// The interface. The style (the vertex normal, which raylib normalises) tells shapes from
// glyphs: z <= 0 is a plain shape, texture times colour. Otherwise the texture is a glyph's
// distance field (0.5 on the edge, more inside); x / z is the field value where its outline
// ends (0.5 = no outline) and y / z the slot of the outline colour in the palette (0 = none).
// One quad per glyph: outline and fill come from the same texel, the edge smoothed over about
// one screen pixel at any size.
in vec2 fragTexCoord;
in vec4 fragColor;
flat in vec3 fragStyle;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 outlinePalette[32];
out vec4 finalColor;
void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    vec4 ink = fragColor * colDiffuse;
    if (fragStyle.z <= 0.0) { finalColor = texel * ink; return; }
    float edge = fragStyle.x / fragStyle.z;
    int slot = clamp(int(fragStyle.y / fragStyle.z + 0.5), 0, 31);
    // the outline fades with the text (its alpha is the text's fade)
    vec4 outline = slot == 0 ? ink : vec4(outlinePalette[slot].rgb, outlinePalette[slot].a * ink.a);
    float d = texel.r;
    float aa = max(fwidth(d) * 0.6, 1.0 / 255.0);
    float fill = smoothstep(0.5 - aa, 0.5 + aa, d);
    float shape = smoothstep(edge - aa, edge + aa, d);
    vec4 c = mix(outline, ink, fill);
    c.a *= max(shape, fill);
    finalColor = c;
}

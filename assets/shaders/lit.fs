#version 330
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 tint;
uniform vec4 tint1;         // two-tone surfaces: texture red picks tint over tint1
uniform float twoTone;
uniform vec4 highlight;     // rim colour, alpha = strength (0 = none)
uniform vec3 lightDir;      // direction the light travels
uniform vec3 lightColor;
uniform vec3 ambient;
uniform float unlit;
uniform vec3 camPos;
uniform vec3 camForward;
uniform vec4 fogColor;      // alpha 0 = no fog
uniform vec2 fogRange;      // start, end

out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    vec4 base = twoTone > 0.5
        ? vec4(mix(tint1.rgb, tint.rgb, texel.r), texel.a * mix(tint1.a, tint.a, texel.r)) * colDiffuse * fragColor
        : texel * colDiffuse * fragColor * tint;
    vec3 rgb = base.rgb;
    if (unlit < 0.5)
    {
        vec3 n = normalize(fragNormal);
        // soft wrap lighting keeps the shadow side readable on flat-shaded shapes
        float d = dot(n, -lightDir);
        float diff = clamp(d * 0.75 + 0.25, 0.0, 1.0);
        rgb = base.rgb * (ambient + lightColor * diff);
    }
    if (highlight.a > 0.0)
    {
        float rim = 1.0 - abs(dot(normalize(fragNormal), normalize(camPos - fragWorld)));
        rgb += highlight.rgb * highlight.a * rim * rim;
    }
    if (fogColor.a > 0.0)
    {
        float depth = dot(fragWorld - camPos, camForward);
        float f = clamp((depth - fogRange.x) / max(0.001, fogRange.y - fogRange.x), 0.0, 1.0);
        rgb = mix(rgb, fogColor.rgb, f);
    }
    finalColor = vec4(rgb, base.a);
}

#version 330
// Immediate-mode world geometry: glyph quads, particles, trails. Positions are world space.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec3 fragWorld;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragWorld = vertexPosition;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

#version 330
// The interface, in window pixels through raylib's batch. The vertex normal says how a vertex
// is drawn (see ui.fs); it is the same on every corner of a shape, so it passes unblended.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
flat out vec3 fragStyle;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragStyle = vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

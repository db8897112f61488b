#version 330
// Lit pass for scene meshes. INSTANCED: the model matrix comes per instance and its spare
// bottom row carries the instance colour.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef INSTANCED
in mat4 instanceTransform;
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#endif
uniform mat4 viewProj;
uniform vec2 texOffset;
uniform vec2 texScale;
uniform float outlineWidth;

out vec3 fragWorld;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
#ifdef INSTANCED
    mat4 m = instanceTransform;
    vec4 inst = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    vec3 n = normalize(mat3(m) * vertexNormal);
    fragColor = vertexColor * inst;
#else
    mat4 m = matModel;
    vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragColor = vertexColor;
#endif
    vec4 world = m * vec4(vertexPosition, 1.0);
    world.xyz += n * outlineWidth;
    fragWorld = world.xyz;
    fragNormal = n;
    fragTexCoord = vertexTexCoord * texScale + texOffset;
    gl_Position = viewProj * world;
}

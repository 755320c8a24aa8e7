#version 330
// Lit surface, vertex stage. Positions and normals go to world space (the engine's left-handed frame);
// only the view matrix inside mvp mirrors z for OpenGL.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
#ifdef INSTANCED
in mat4 instanceTransform;
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#endif
uniform mat4 mvp;
uniform vec4 texST; // xy scale, zw offset

out vec3 fragWorldPos;
out vec3 fragNormal;
out vec2 fragTexCoord;

void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
    mat3 normalMat = transpose(inverse(mat3(model)));
    vec4 world = model * vec4(vertexPosition, 1.0);
    gl_Position = mvp * world;
#else
    mat3 normalMat = mat3(matNormal);
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragWorldPos = world.xyz;
    fragNormal = normalMat * vertexNormal;
    fragTexCoord = vertexTexCoord * texST.xy + texST.zw;
}

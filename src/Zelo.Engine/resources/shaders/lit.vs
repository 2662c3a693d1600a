#version 330
// Shared vertex stage of the lit, refractive and depth-only shaders. Lighting is done in world space.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexTangent;      // xyz tangent, w bitangent sign (zero when the mesh has none)
uniform mat4 u_model;
uniform mat4 u_viewProj;
uniform mat4 u_normalMatrix;
out vec3 vWorldPos;
out vec3 vNormal;
out vec2 vUv;
out vec4 vColor;
out vec4 vTangent;
void main()
{
    vec4 wp = u_model * vec4(vertexPosition, 1.0);
    vWorldPos = wp.xyz;
    vNormal = mat3(u_normalMatrix) * vertexNormal;
    vUv = vertexTexCoord;
    vColor = vertexColor;
    vTangent = vec4(mat3(u_model) * vertexTangent.xyz, vertexTangent.w);
    gl_Position = u_viewProj * wp;
}

#version 330
// "Zelo/Sprite" and "Zelo/SpriteMask": textured quads in the scene.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 u_model;
uniform mat4 u_viewProj;
out vec2 vUv;
out vec4 vColor;
void main()
{
    vUv = vertexTexCoord;
    vColor = vertexColor;
    gl_Position = u_viewProj * u_model * vec4(vertexPosition, 1.0);
}

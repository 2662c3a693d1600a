#version 330
// "Custom/VideoShader": the quad's corners are screen corners (-1..1); scale stretches past the edges to fill.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform float _ScaleX;
uniform float _ScaleY;
out vec2 vUv;
void main()
{
    vUv = vertexTexCoord;
    gl_Position = vec4(vertexPosition.x * _ScaleX, vertexPosition.y * _ScaleY, 0.999999, 1.0);
}

#version 330
in vec2 vUv;
uniform sampler2D _MainTex;
uniform int _Rotation;        // quarter turns, counter-clockwise on screen
uniform int _Mirror;          // 1: left-right
uniform int _VerticalMirror;  // 1: upside down
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    vec2 uv = vUv;
    if (_Mirror == 1) uv.x = 1.0 - uv.x;
    if (_VerticalMirror == 1) uv.y = 1.0 - uv.y;
    int r = ((_Rotation % 4) + 4) % 4;
    // Turning the picture counter-clockwise means sampling clockwise.
    if (r == 1) uv = vec2(uv.y, 1.0 - uv.x);
    else if (r == 2) uv = vec2(1.0 - uv.x, 1.0 - uv.y);
    else if (r == 3) uv = vec2(1.0 - uv.y, uv.x);
    finalColor = vec4(texture(_MainTex, uv).rgb * _Color.rgb, 1.0);
}

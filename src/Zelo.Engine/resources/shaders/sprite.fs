#version 330
in vec2 vUv;
in vec4 vColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _AlphaCutoff;   // mask shapes: texels below it are outside
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, vUv * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * vColor;
    if (c.a <= _AlphaCutoff) discard;
    finalColor = c;
}

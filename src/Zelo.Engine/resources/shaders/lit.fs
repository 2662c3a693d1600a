#version 330
// "Zelo/Opaque" and "Zelo/Transparent".
in vec3 vWorldPos;
in vec3 vNormal;
in vec2 vUv;
in vec4 vColor;
uniform vec4 _Color;
uniform float _Metallic;
uniform float _Roughness;
uniform float _Alpha;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
out vec4 finalColor;
#include "common.glsl"
void main()
{
    vec4 tex = texture(_MainTex, vUv * _MainTex_ST.xy + _MainTex_ST.zw);
    vec4 base = _Color * tex * vColor;
    vec3 c = shade(base.rgb, _Metallic, _Roughness, normalize(vNormal), vWorldPos);
    finalColor = vec4(c, clamp(base.a * _Alpha, 0.0, 1.0));
}

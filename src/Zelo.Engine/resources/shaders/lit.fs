#version 330
// "Zelo/Opaque" and "Zelo/Transparent": metallic-roughness with the glTF maps (metal in B, roughness in G).
in vec3 vWorldPos;
in vec3 vNormal;
in vec2 vUv;
in vec4 vColor;
in vec4 vTangent;
uniform vec4 _Color;
uniform float _Metallic;
uniform float _Roughness;
uniform float _Alpha;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform sampler2D _MetallicGlossMap;  // white when absent
uniform sampler2D _OcclusionMap;      // white when absent
uniform float _OcclusionStrength;
uniform sampler2D _EmissionMap;       // white when absent
uniform vec4 _EmissionColor;          // black when absent
uniform sampler2D _BumpMap;
uniform int _HasBumpMap;
uniform float _BumpScale;
uniform int _AlphaClip;
uniform float _Cutoff;
out vec4 finalColor;
#include "common.glsl"
void main()
{
    vec2 uv = vUv * _MainTex_ST.xy + _MainTex_ST.zw;
    vec4 base = _Color * texture(_MainTex, uv) * vColor;
    float alpha = clamp(base.a * _Alpha, 0.0, 1.0);
    if (_AlphaClip == 1 && alpha < _Cutoff) discard;
    vec4 mr = texture(_MetallicGlossMap, uv);
    float ao = mix(1.0, texture(_OcclusionMap, uv).r, clamp(_OcclusionStrength, 0.0, 1.0));
    vec3 n = normalize(vNormal);
    if (_HasBumpMap == 1 && dot(vTangent.xyz, vTangent.xyz) > 1e-6)
    {
        // Bitangent = cross(normal, tangent) × w, the scene's convention; the map's green points along it.
        vec3 t = normalize(vTangent.xyz - n * dot(n, vTangent.xyz));
        vec3 b = cross(n, t) * (vTangent.w < 0.0 ? -1.0 : 1.0);
        vec3 m = texture(_BumpMap, uv).xyz * 2.0 - 1.0;
        m.xy *= _BumpScale;
        n = normalize(t * m.x + b * m.y + n * m.z);
    }
    vec3 c = shade(base.rgb, _Metallic * mr.b, _Roughness * mr.g, n, vWorldPos, ao);
    c += _EmissionColor.rgb * texture(_EmissionMap, uv).rgb;
    finalColor = vec4(c, alpha);
}

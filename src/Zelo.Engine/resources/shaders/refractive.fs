#version 330
// "Zelo/Refractive": lens glass. Samples what is behind it, shifted by the surface normal, tints it and adds Fresnel reflection.
in vec3 vWorldPos;
in vec3 vNormal;
in vec2 vUv;
in vec4 vColor;
uniform vec4 _Color;
uniform float _Roughness;
uniform float _Refraction;    // how far the background shifts, in screen fractions at a grazing normal
uniform float _Alpha;
uniform sampler2D _GrabTex;
uniform vec2 u_viewportOrigin;
uniform vec2 u_viewportSize;
uniform mat4 u_view;
out vec4 finalColor;
#include "common.glsl"
void main()
{
    vec3 n = normalize(vNormal);
    vec3 v = normalize(u_cameraPos - vWorldPos);
    if (dot(n, v) < 0.0) n = -n;
    vec2 suv = (gl_FragCoord.xy - u_viewportOrigin) / u_viewportSize;
    vec3 nv = mat3(u_view) * n;
    vec2 uv = clamp(suv - nv.xy * _Refraction, vec2(0.001), vec2(0.999));
    vec3 behind = texture(_GrabTex, uv).rgb;
    float ndotv = max(dot(n, v), 0.0);
    float fresnel = 0.04 + 0.96 * pow(1.0 - ndotv, 5.0);
    vec3 tint = mix(vec3(1.0), _Color.rgb, clamp(_Color.a * _Alpha, 0.0, 1.0));
    vec3 l = normalize(-u_lightDir);
    vec3 h = normalize(v + l);
    float a = max(_Roughness, 0.03) * max(_Roughness, 0.03);
    vec3 spec = ggx(max(dot(n, h), 0.0), a) * 0.04 * u_lightColor * max(dot(n, l), 0.0) * 0.25;
    vec3 refl = environment(reflect(-v, n), _Roughness);
    vec3 c = mix(behind * tint, refl, clamp(fresnel, 0.0, 1.0)) + spec;
    finalColor = vec4(c, 1.0);
}

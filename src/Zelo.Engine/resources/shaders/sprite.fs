#version 330
in vec2 vUv;
in vec4 vColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _AlphaCutoff;   // mask shapes: texels below it are outside
uniform int _Coverage;        // a mask on a multisampled target: its edge becomes sample coverage
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, vUv * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * vColor;
    if (_Coverage == 1)
    {
        // The cutoff's contour, one pixel wide, whatever the shape's scale on screen.
        float a = clamp((c.a - _AlphaCutoff) / max(fwidth(c.a), 1e-4) + 0.5, 0.0, 1.0);
        if (a <= 0.0) discard;
        finalColor = vec4(c.rgb, a);
        return;
    }
    if (c.a <= _AlphaCutoff) discard;
    finalColor = c;
}

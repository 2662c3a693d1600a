// Shared lighting: one key light plus a procedural studio environment, metallic-roughness.
const float PI = 3.14159265;
uniform vec3 u_cameraPos;
uniform vec3 u_lightDir;      // direction the light travels
uniform vec3 u_lightColor;    // colour × intensity
uniform vec3 u_ambient;

// A soft studio: bright sky, a warm key strip above, darker floor. Rougher surfaces see a blurrier one.
vec3 environment(vec3 r, float roughness)
{
    float up = clamp(r.y * 0.5 + 0.5, 0.0, 1.0);
    vec3 sky = mix(vec3(0.18, 0.17, 0.16), vec3(0.95, 0.97, 1.0), smoothstep(0.25, 0.85, up));
    float band = pow(max(0.0, 1.0 - abs(r.y - 0.55) * 3.0), 2.0) * (0.5 + 0.5 * max(0.0, -r.z));
    vec3 sharp = sky + vec3(1.6, 1.55, 1.45) * band;
    vec3 blurry = mix(vec3(0.25), vec3(0.8), up);
    return mix(sharp, blurry, clamp(roughness * roughness * 1.4, 0.0, 1.0)) * (u_ambient * 2.2);
}

float ggx(float ndoth, float a)
{
    float a2 = a * a;
    float d = ndoth * ndoth * (a2 - 1.0) + 1.0;
    return a2 / max(PI * d * d, 1e-5);
}

float smith(float ndotv, float ndotl, float a)
{
    float k = (a + 1.0) * (a + 1.0) / 8.0;
    return (ndotv / (ndotv * (1.0 - k) + k)) * (ndotl / (ndotl * (1.0 - k) + k));
}

vec3 shade(vec3 base, float metallic, float roughness, vec3 n, vec3 worldPos, float ao)
{
    roughness = clamp(roughness, 0.04, 1.0);
    metallic = clamp(metallic, 0.0, 1.0);
    vec3 v = normalize(u_cameraPos - worldPos);
    if (dot(n, v) < 0.0) n = -n; // thin parts seen from behind
    vec3 l = normalize(-u_lightDir);
    vec3 h = normalize(v + l);
    float ndotl = max(dot(n, l), 0.0);
    float ndotv = max(dot(n, v), 1e-4);
    float ndoth = max(dot(n, h), 0.0);
    vec3 f0 = mix(vec3(0.04), base, metallic);
    vec3 f = f0 + (1.0 - f0) * pow(1.0 - max(dot(h, v), 0.0), 5.0);
    float a = roughness * roughness;
    vec3 spec = ggx(ndoth, a) * smith(ndotv, ndotl, a) * f / max(4.0 * ndotv * ndotl, 1e-4);
    vec3 kd = (1.0 - f) * (1.0 - metallic);
    vec3 direct = (kd * base / PI + spec) * u_lightColor * ndotl * PI;
    vec3 fe = f0 + (max(vec3(1.0 - roughness), f0) - f0) * pow(1.0 - ndotv, 5.0);
    vec3 envSpec = environment(reflect(-v, n), roughness) * fe;
    vec3 envDiff = u_ambient * base * (1.0 - metallic);
    return direct + (envDiff + envSpec) * ao;
}

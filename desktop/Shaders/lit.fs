#version 330
// Lit surface, fragment stage: ambient, directional, point and spot lights per pixel with range fall-off,
// emission, tint with alpha, linear or exponential fog. Variants: TEXTURED, EMISSION, ALPHA_CLIP.
#define MAX_LIGHTS 16

in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 tint;          // colour and alpha
uniform vec3 emission;      // added after lighting
uniform vec3 ambient;
uniform vec3 viewPos;
uniform int lightCount;
uniform int lightMask;      // bit i: light i may touch this draw (culling mask and range)
uniform vec4 lightPosType[MAX_LIGHTS];   // xyz position, w type (0 directional, 1 point, 2 spot)
uniform vec4 lightDirRange[MAX_LIGHTS];  // xyz direction the light points along, w range
uniform vec4 lightColorSpot[MAX_LIGHTS]; // rgb colour times intensity, w cos of the outer cone half-angle
uniform float lightSpotInner[MAX_LIGHTS];// cos of the inner cone half-angle
uniform int fogMode;        // 0 off, 1 linear, 2 exponential, 3 exponential squared
uniform vec4 fogColor;
uniform vec3 fogParams;     // start, end, density
uniform vec2 fill;          // y 1: a filled bar, x the level along u (beyond it the surface is dark);
                            // y 2: a cut, x the level along v (above it the surface is gone: shrinking ivy)

out vec4 finalColor;

void main()
{
    if (fill.y > 1.5 && fragTexCoord.y > fill.x) discard;
    vec4 base = tint;
#ifdef TEXTURED
    base *= texture(texture0, fragTexCoord);
#endif
#ifdef ALPHA_CLIP
    if (base.a < 0.5) discard;
#endif
    vec3 n = normalize(fragNormal);
    // The view mirrors z, so our front faces are the ones OpenGL calls back faces.
    if (gl_FrontFacing) n = -n;
    vec3 lit = ambient;
    for (int i = 0; i < lightCount; i++)
    {
        if ((lightMask & (1 << i)) == 0) continue;
        vec4 pt = lightPosType[i];
        vec4 dr = lightDirRange[i];
        vec4 cs = lightColorSpot[i];
        vec3 l;
        float atten = 1.0;
        if (pt.w < 0.5)
        {
            l = -dr.xyz;
        }
        else
        {
            vec3 toLight = pt.xyz - fragWorldPos;
            float d = length(toLight);
            if (d >= dr.w) continue;
            l = toLight / max(d, 1e-4);
            // Smooth fall-off reaching zero at the range.
            float x = d / dr.w;
            float f = clamp(1.0 - x * x * x * x, 0.0, 1.0);
            atten = f * f / (1.0 + 25.0 * x * x);
            if (pt.w > 1.5)
            {
                float c = dot(-l, dr.xyz);
                atten *= smoothstep(cs.w, lightSpotInner[i], c);
            }
        }
        float ndl = max(dot(n, l), 0.0);
        lit += cs.rgb * (ndl * atten);
    }
    vec3 color = base.rgb * lit;
#ifdef EMISSION
    color += emission;
#endif
    if (fill.y > 0.5 && fill.y < 1.5 && fragTexCoord.x > fill.x) color *= 0.18;
    if (fogMode != 0)
    {
        float dist = length(viewPos - fragWorldPos);
        float f;
        if (fogMode == 1) f = clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 1e-4), 0.0, 1.0);
        else if (fogMode == 2) f = exp(-fogParams.z * dist);
        else { float e = fogParams.z * dist; f = exp(-e * e); }
        color = mix(fogColor.rgb, color, f);
    }
    finalColor = vec4(color, base.a);
}

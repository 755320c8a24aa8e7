#version 330
// The per-camera image step: colour grading, then optional blur, sharpen and vignette (compiled as variants).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texelSize;
uniform vec4 gradeTint;      // rgb multiplier, a = exposure
uniform vec3 gradeParams;    // contrast, saturation, gamma
uniform float blurAmount;
uniform float sharpenAmount;
uniform float vignetteAmount;
out vec4 finalColor;

vec3 sampleAt(vec2 uv) { return texture(texture0, uv).rgb; }

void main()
{
    vec2 uv = fragTexCoord;
    vec3 c = sampleAt(uv);
#if defined(BLUR) || defined(SHARPEN)
    vec3 n = sampleAt(uv + vec2(texelSize.x, 0)) + sampleAt(uv - vec2(texelSize.x, 0))
           + sampleAt(uv + vec2(0, texelSize.y)) + sampleAt(uv - vec2(0, texelSize.y));
#endif
#ifdef BLUR
    vec3 d = sampleAt(uv + texelSize) + sampleAt(uv - texelSize)
           + sampleAt(uv + vec2(texelSize.x, -texelSize.y)) + sampleAt(uv + vec2(-texelSize.x, texelSize.y));
    vec3 blurred = (c * 4.0 + n * 2.0 + d) / 16.0;
    c = mix(c, blurred, clamp(blurAmount, 0.0, 1.0));
#endif
#ifdef SHARPEN
    c = c + (c * 4.0 - n) * sharpenAmount * 0.25;
#endif
    c *= gradeTint.rgb * gradeTint.a;
    c = (c - 0.5) * gradeParams.x + 0.5;
    float lum = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(lum), c, gradeParams.y);
    c = pow(max(c, 0.0), vec3(1.0 / max(gradeParams.z, 0.01)));
#ifdef VIGNETTE
    vec2 v = uv - 0.5;
    c *= 1.0 - clamp(dot(v, v) * 2.0 * vignetteAmount, 0.0, 1.0);
#endif
    finalColor = vec4(c, 1.0);
}

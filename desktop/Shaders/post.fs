#version 330
// The per-camera image step (the "grading" material): tint and exposure, hue rotation about the grey axis,
// contrast, brightness, saturation, then the BLUR (through a mask), SHARPEN and VIGNETTE variants.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D maskTex;      // the global "_MaskTex": white where blur applies
uniform vec2 texelSize;
uniform vec3 gradeColor;        // "_Color"
uniform vec4 hue;               // "_HueCos", "_HueSin", "_HueVector".x, unused
uniform vec3 toneParams;        // "_Contrast", "_Brightness", "_Saturation"
uniform vec2 sharpenFactors;    // "_CentralFactor", "_SideFactor"
uniform float blurAmount;       // "_Blur"
uniform vec3 vignetteColor;     // "_VignetteColor"
uniform vec2 vignetteParams;    // "_VignetteAmount", "_VignetteSoftness" (already turned: 1 - amount, ...)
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
    vec3 d = sampleAt(uv + texelSize * 2.0) + sampleAt(uv - texelSize * 2.0)
           + sampleAt(uv + vec2(texelSize.x, -texelSize.y) * 2.0) + sampleAt(uv + vec2(-texelSize.x, texelSize.y) * 2.0);
    vec3 blurred = (c * 4.0 + n * 2.0 + d * 2.0) / 16.0;
    float mask = texture(maskTex, vec2(uv.x, 1.0 - uv.y)).r;
    c = mix(c, blurred, clamp(blurAmount, 0.0, 1.0) * mask);
#endif
#ifdef SHARPEN
    c = c * sharpenFactors.x - n * sharpenFactors.y;
#endif
    c *= gradeColor;
    // Rodrigues rotation about (1,1,1)/sqrt(3): c cos a + (axis x c) sin a + axis (axis . c)(1 - cos a).
    const float s3 = 0.57735;
    vec3 axis = vec3(s3);
    c = c * hue.x + cross(axis, c) * hue.y + vec3(hue.z * s3 * (c.r + c.g + c.b));
    c = (c - 0.5) * toneParams.x + 0.5;
    c *= toneParams.y * 2.0;
    float lum = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(lum), c, toneParams.z);
#ifdef VIGNETTE
    float dist = length(uv - 0.5) * 1.41421;
    float inner = vignetteParams.y, outer = vignetteParams.x;
    float t = clamp((outer - dist) / max(outer - inner, 1e-3), 0.0, 1.0);
    c = mix(vignetteColor, c, t);
#endif
    finalColor = vec4(max(c, 0.0), 1.0);
}

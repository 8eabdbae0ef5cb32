#version 330
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float weight;          // 0 shows the image untouched, 1 the full look
uniform vec3 tint;
uniform float exposure;
uniform float contrast;
uniform float saturation;
uniform float glow;
uniform float glowThreshold;
uniform float vignette;
uniform vec3 vignetteColor;
uniform float aberration;      // pixels that red and blue split from green at the corners
uniform vec2 texel;

out vec4 finalColor;

// Reads inside the image only: past an edge the texture would wrap round to the far side.
vec3 sampleAt(vec2 uv)
{
    return texture(texture0, clamp(uv, texel * 0.5, 1.0 - texel * 0.5)).rgb;
}

vec3 brightPart(vec2 uv)
{
    vec3 c = sampleAt(uv);
    float l = max(max(c.r, c.g), c.b);
    return c * smoothstep(glowThreshold, 1.0, l);
}

void main()
{
    vec3 base = texture(texture0, fragTexCoord).rgb;

    // Glow: bright pixels around this one, weighted towards the near ones, on three rings.
    vec3 halo = vec3(0.0);
    float total = 0.0;
    for (int ring = 1; ring <= 3; ring++)
    {
        float radius = float(ring) * 5.0;
        float w = 1.0 / float(ring);
        for (int k = 0; k < 8; k++)
        {
            float a = 6.2831853 * (float(k) + 0.5 * float(ring)) / 8.0;
            halo += brightPart(fragTexCoord + vec2(cos(a), sin(a)) * radius * texel) * w;
            total += w;
        }
    }
    halo /= total;

    // Lens fringe: red and blue sampled a little outwards and inwards, growing towards the edges.
    vec2 shift = (fragTexCoord - 0.5) * 2.0 * aberration * texel;
    vec3 fringed = vec3(sampleAt(fragTexCoord + shift).r, base.g, sampleAt(fragTexCoord - shift).b);

    vec3 c = fringed * tint * exposure;
    c = (c - 0.5) * contrast + 0.5;
    float luma = dot(c, vec3(0.299, 0.587, 0.114));
    c = mix(vec3(luma), c, saturation);
    c += halo * glow;

    vec2 d = (fragTexCoord - 0.5) * vec2(1.0, 0.8);
    float edge = smoothstep(0.3, 0.75, length(d));
    c = mix(c, vignetteColor, edge * vignette);

    finalColor = vec4(mix(base, clamp(c, 0.0, 1.0), weight), 1.0);
}

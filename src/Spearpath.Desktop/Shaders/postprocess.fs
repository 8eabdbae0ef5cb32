#version 330
// The volume's look over the scene, one pass at full resolution that also resolves it: colour
// grade, the low-resolution halo added, a lens fringe and a vignette. Each scene pixel is the mean
// of its four samples, read exactly.
uniform sampler2DMS scene;     // the multisampled scene, same size as the screen
uniform sampler2D haloTexture; // an eighth of the resolution, filtered
uniform float weight;          // 0 shows the image untouched, 1 the full look
uniform vec3 tint;
uniform float exposure;
uniform float contrast;
uniform float saturation;
uniform float glow;
uniform float vignette;
uniform vec3 vignetteColor;
uniform float aberration;      // pixels that red and blue split from green at the corners
uniform vec2 texel;            // one screen pixel in texture coordinates

out vec4 finalColor;

vec3 pixel(ivec2 p)
{
    return (texelFetch(scene, p, 0).rgb + texelFetch(scene, p, 1).rgb + texelFetch(scene, p, 2).rgb + texelFetch(scene, p, 3).rgb) * 0.25;
}

void main()
{
    ivec2 last = textureSize(scene) - 1;
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec2 uv = gl_FragCoord.xy * texel;
    vec3 base = pixel(p);

    // Lens fringe: red and blue read a little outwards and inwards, growing towards the edges
    // (none near the middle, where the shift rounds to nothing and the pixel read already serves).
    ivec2 shift = ivec2(floor((uv - 0.5) * 2.0 * aberration + 0.5));
    vec3 fringed = base;
    if (shift != ivec2(0))
        fringed = vec3(pixel(clamp(p + shift, ivec2(0), last)).r, base.g, pixel(clamp(p - shift, ivec2(0), last)).b);

    vec3 c = fringed * tint * exposure;
    c = (c - 0.5) * contrast + 0.5;
    float luma = dot(c, vec3(0.299, 0.587, 0.114));
    c = mix(vec3(luma), c, saturation);
    c += texture(haloTexture, uv).rgb * glow;

    vec2 d = (uv - 0.5) * vec2(1.0, 0.8);
    float edge = smoothstep(0.3, 0.75, length(d));
    c = mix(c, vignetteColor, edge * vignette);

    finalColor = vec4(mix(base, clamp(c, 0.0, 1.0), weight), 1.0);
}

#version 330
// The volume's look over the resolved scene, one pass at full resolution: colour grade, the
// low-resolution halo added, a lens fringe and a vignette. Scene pixels are read exactly.
uniform sampler2D texture0;    // the resolved scene, same size as the screen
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

void main()
{
    ivec2 last = textureSize(texture0, 0) - 1;
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec2 uv = gl_FragCoord.xy * texel;
    vec3 base = texelFetch(texture0, p, 0).rgb;

    // Lens fringe: red and blue read a little outwards and inwards, growing towards the edges.
    ivec2 shift = ivec2(floor((uv - 0.5) * 2.0 * aberration + 0.5));
    vec3 fringed = vec3(texelFetch(texture0, clamp(p + shift, ivec2(0), last), 0).r, base.g,
                        texelFetch(texture0, clamp(p - shift, ivec2(0), last), 0).b);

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

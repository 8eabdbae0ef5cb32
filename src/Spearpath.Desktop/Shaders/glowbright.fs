#version 330
// The glow's source at half resolution: each pixel is the mean of the bright parts of the 2x2
// scene pixels under it, read exactly (no filtering), so thin bright edges still count. One
// sample a pixel is enough: the halo spreads this over fifteen pixels and more.
uniform sampler2DMS scene;     // the multisampled scene
uniform float glowThreshold;

out vec4 finalColor;

vec3 brightAt(ivec2 p, ivec2 last)
{
    p = min(p, last);
    vec3 c = texelFetch(scene, p, 0).rgb;
    float l = max(max(c.r, c.g), c.b);
    return c * smoothstep(glowThreshold, 1.0, l);
}

void main()
{
    ivec2 last = textureSize(scene) - 1;
    ivec2 p = ivec2(gl_FragCoord.xy) * 2;
    vec3 sum = brightAt(p, last) + brightAt(p + ivec2(1, 0), last) + brightAt(p + ivec2(0, 1), last) + brightAt(p + ivec2(1, 1), last);
    finalColor = vec4(sum * 0.25, 1.0);
}

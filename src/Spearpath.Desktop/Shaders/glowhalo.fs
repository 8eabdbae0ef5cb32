#version 330
// The halo at an eighth of the resolution, straight from the multisampled scene: around each pixel,
// the bright parts of 2x2 scene pixels (one sample each, read exactly) gathered on three rings,
// nearer rings weighing more. Offsets and weights come in once as uniforms. Reading the scene here
// rather than a half-resolution copy of its bright parts saves a pass and the wait for it.
uniform sampler2DMS scene;     // the multisampled scene
uniform float glowThreshold;
uniform vec3 taps[24];         // offset in scene pixels (xy) and normalised weight (z)
uniform float scale;           // scene pixels per pixel of this pass's target

out vec4 finalColor;

vec3 brightAt(ivec2 p)
{
    vec3 c = texelFetch(scene, p, 0).rgb;
    float l = max(max(c.r, c.g), c.b);
    return c * smoothstep(glowThreshold, 1.0, l);
}

void main()
{
    // The last block that fits: reads stay inside the image (past an edge they would be undefined).
    ivec2 last = max(textureSize(scene) - 2, ivec2(0));
    vec2 centre = gl_FragCoord.xy * scale;
    vec3 halo = vec3(0.0);
    for (int k = 0; k < 24; k++)
    {
        ivec2 p = clamp(ivec2(floor(centre + taps[k].xy - 0.5)), ivec2(0), last);
        vec3 block = brightAt(p) + brightAt(p + ivec2(1, 0)) + brightAt(p + ivec2(0, 1)) + brightAt(p + ivec2(1, 1));
        halo += block * (0.25 * taps[k].z);
    }
    finalColor = vec4(halo, 1.0);
}

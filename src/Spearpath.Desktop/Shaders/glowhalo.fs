#version 330
// The halo at an eighth of the resolution: the half-resolution bright parts gathered on three rings
// around each pixel, nearer rings weighing more. Offsets and weights come in once as uniforms.
uniform sampler2D texture0;    // the bright parts, half resolution, filtered
uniform vec3 taps[24];         // offset in scene pixels (xy) and normalised weight (z)
uniform vec2 sceneTexel;       // one scene pixel in texture coordinates
uniform vec2 targetTexel;      // one pixel of this pass's target in texture coordinates

out vec4 finalColor;

void main()
{
    vec2 uv = gl_FragCoord.xy * targetTexel;
    // Reads inside the image only: past an edge the texture would wrap round to the far side.
    vec2 lo = sceneTexel, hi = 1.0 - sceneTexel;
    vec3 halo = vec3(0.0);
    for (int k = 0; k < 24; k++)
        halo += texture(texture0, clamp(uv + taps[k].xy * sceneTexel, lo, hi)).rgb * taps[k].z;
    finalColor = vec4(halo, 1.0);
}

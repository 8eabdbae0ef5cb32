#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
#ifdef TEXTURED
in vec3 fragAdd;
#endif
in float fragFog;

uniform sampler2D texture0;
uniform vec3 fogColor;

out vec4 finalColor;

void main()
{
    // No branches here: on software renderers a branch costs more than the work it would skip.
    // The light comes from the vertices; a texture read, the dearest step, only in the textured variant.
#ifdef TEXTURED
    vec4 texel = texture(texture0, fragTexCoord);
    vec3 lit = texel.rgb * fragColor.rgb + fragAdd;
    float alpha = texel.a * fragColor.a;
#else
    vec3 lit = fragColor.rgb;
    float alpha = fragColor.a;
#endif
    float fog = clamp(fragFog, 0.0, 1.0);
    finalColor = vec4(mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog)), alpha);
}

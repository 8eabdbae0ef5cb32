#version 330
in vec3 fragToView;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;

uniform vec3 lightDir;       // direction the light travels
uniform vec3 lightColor;
uniform vec3 ambientMid;     // the ambient light on a surface facing sideways
uniform vec3 ambientSlope;   // added facing up, taken away facing down
uniform vec3 rimColor;       // the sky's colour at the rim's full strength
uniform vec3 emission;
uniform vec3 fogColor;
uniform vec2 fogLine;        // fog = distance * x + y before clamping; (0, 0) without fog

#ifdef POWER_GLOW
uniform float _PowerActivated; // 1: the god-mode look
uniform float time;            // game seconds
#endif

out vec4 finalColor;

void main()
{
    // No branches here: on software renderers a branch costs more than the work it would skip.
    // A texture read is the dearest step, so only the textured variant makes it. Per-frame
    // constants are folded on the CPU, so each pixel does only what depends on it.
    vec4 base = fragColor;
#ifdef TEXTURED
    base *= texture(texture0, fragTexCoord);
#endif
    vec3 n = normalize(fragNormal);
    float distSq = max(dot(fragToView, fragToView), 1e-8);
    float invDist = inversesqrt(distSq);
    // Surfaces are lit from whichever side faces the viewer, so thin planes read from both sides.
    float towards = dot(n, fragToView) * invDist;
    float side = step(0.0, towards) * 2.0 - 1.0;
    float nv = abs(towards);

    float nl = -dot(n, lightDir) * side;
    // Soft wrap keeps the dark side from going flat: 0.65 max(nl, 0) + 0.35 max((nl + 0.35) / 1.35, 0).
    float light = 0.65 * max(nl, 0.0) + max(nl * 0.25925926 + 0.09074074, 0.0);
    vec3 lit = base.rgb * (ambientMid + ambientSlope * (n.y * side) + lightColor * light);
    // A faint rim lifts silhouettes off the background.
    float facing = 1.0 - nv;
    lit += rimColor * (facing * facing * facing) + emission;

#ifdef POWER_GLOW
    // God mode: the surface burns gold from within and a red rim breathes around its outline,
    // bright enough for the post pass to spread a glow around it.
    float power = clamp(_PowerActivated, 0.0, 1.0);
    if (power > 0.0)
    {
        float pulse = 0.5 + 0.5 * sin(time * 9.0);
        float edge = facing * sqrt(facing);
        vec3 core = lit * 0.35 + vec3(1.0, 0.68, 0.18) * (0.7 + 0.2 * pulse);
        lit = mix(lit, core, power);
        lit += vec3(1.0, 0.22, 0.04) * edge * (0.6 + 1.4 * pulse) * power;
    }
#endif

    float fog = clamp(distSq * invDist * fogLine.x + fogLine.y, 0.0, 1.0);
    finalColor = vec4(mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog)), base.a);
}

#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 lightDir;       // direction the light travels
uniform vec3 lightColor;
uniform vec3 ambientLow;      // the ambient light on surfaces facing down
uniform vec3 ambientHigh;     // and facing up (with some of the sky)
uniform vec3 skyColor;
uniform vec3 emission;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;       // start, end
uniform float fogScale;      // 1 / (end - start)
uniform float fogEnabled;

#ifdef POWER_GLOW
uniform float _PowerActivated; // 1: the god-mode look
uniform float time;            // game seconds
#endif

out vec4 finalColor;

void main()
{
    // No branches here: on software renderers a branch costs more than the work it would skip.
    // A texture read is the dearest step, so only the textured variant makes it.
    vec4 base = colDiffuse * fragColor;
#ifdef TEXTURED
    base *= texture(texture0, fragTexCoord);
#endif
    vec3 n = normalize(fragNormal);
    vec3 toView = viewPos - fragPosition;
    float distSq = max(dot(toView, toView), 1e-8);
    float invDist = inversesqrt(distSq);
    vec3 v = toView * invDist;
    // Surfaces are lit from whichever side faces the viewer, so thin planes read from both sides.
    float nv = dot(n, v);
    float side = step(0.0, nv) * 2.0 - 1.0;
    n *= side;
    nv *= side;

    float nl = -dot(n, lightDir);
    // Soft wrap keeps the dark side from going flat.
    float light = 0.65 * max(nl, 0.0) + 0.35 * max((nl + 0.35) * (1.0 / 1.35), 0.0);
    vec3 ambient = mix(ambientLow, ambientHigh, n.y * 0.5 + 0.5);
    vec3 lit = base.rgb * (ambient + lightColor * light);
    // A faint rim lifts silhouettes off the background.
    float facing = 1.0 - nv;
    lit += skyColor * (facing * facing * facing * 0.12) + emission;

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

    float fog = clamp((distSq * invDist - fogRange.x) * fogScale, 0.0, 1.0) * fogEnabled;
    finalColor = vec4(mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog)), base.a);
}

#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 lightDir;       // direction the light travels
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 skyColor;
uniform vec3 emission;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;       // start, end
uniform float fogEnabled;

#ifdef POWER_GLOW
uniform float _PowerActivated; // 1: the god-mode look
uniform float time;            // game seconds
#endif

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    vec3 toView = viewPos - fragPosition;
    float dist = length(toView);
    vec3 v = toView / max(dist, 1e-4);
    // Surfaces are lit from whichever side faces the viewer, so thin planes read from both sides.
    if (dot(n, v) < 0.0) n = -n;

    float diffuse = max(dot(n, -lightDir), 0.0);
    // Soft wrap keeps the dark side from going flat.
    float wrapped = max((dot(n, -lightDir) + 0.35) / 1.35, 0.0);
    float up = n.y * 0.5 + 0.5;
    vec3 ambient = mix(ambientColor * 0.55, ambientColor + skyColor * 0.15, up);
    vec3 lit = base.rgb * (ambient + lightColor * mix(diffuse, wrapped, 0.35));
    // A faint rim lifts silhouettes off the background.
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
    lit += skyColor * rim;
    lit += emission;

#ifdef POWER_GLOW
    // God mode: the surface burns gold from within and a red rim breathes around its outline,
    // bright enough for the post pass to spread a glow around it.
    float power = clamp(_PowerActivated, 0.0, 1.0);
    if (power > 0.0)
    {
        float pulse = 0.5 + 0.5 * sin(time * 9.0);
        float edge = pow(1.0 - max(dot(n, v), 0.0), 1.5);
        vec3 core = lit * 0.35 + vec3(1.0, 0.68, 0.18) * (0.7 + 0.2 * pulse);
        lit = mix(lit, core, power);
        lit += vec3(1.0, 0.22, 0.04) * edge * (0.6 + 1.4 * pulse) * power;
    }
#endif

    float fog = 0.0;
    if (fogEnabled > 0.5) fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
    finalColor = vec4(mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog)), base.a);
}

#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 viewForward;    // the camera's forward axis, for the fog's depth

uniform vec3 lightDir;       // direction the light travels
uniform vec3 lightColor;
uniform vec3 ambientMid;     // the ambient light on a surface facing sideways
uniform vec3 ambientSlope;   // added facing up, taken away facing down
uniform vec3 rimColor;       // the sky's colour at the rim's full strength
uniform vec3 emission;
uniform vec2 fogLine;        // fog = depth * x + y before clamping; (0, 0) without fog

#ifdef POWER_GLOW
uniform float _PowerActivated; // 1: the god-mode look
uniform float pulse;           // 0..1, breathing with game time
#endif

// Lighting is worked out per vertex: on a software renderer the pixels are what cost, and a few
// hundred vertices of a round limb light it as smoothly as its thousands of pixels would. Only
// what a triangle cannot carry linearly is left to the pixels: the fog's curve, and the texture.
out vec2 fragTexCoord;
out vec4 fragColor;    // untextured: the lit colour; textured: what the texture is multiplied by
#ifdef TEXTURED
out vec3 fragAdd;      // textured: the light added on top (rim, emission, glow)
#endif
out float fragFog;     // the fog line at this point, clamped per pixel

void main()
{
    vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 toView = viewPos - world;
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    float towards = dot(n, toView) * inversesqrt(max(dot(toView, toView), 1e-8));
    // Surfaces are lit from whichever side faces the viewer, so thin planes read from both sides.
    // The threshold sits below zero so a closed shape's outline keeps its outward light.
    float side = towards < -0.2 ? -1.0 : 1.0;
    float nv = abs(towards);

    float nl = -dot(n, lightDir) * side;
    // Soft wrap keeps the dark side from going flat: 0.65 max(nl, 0) + 0.35 max((nl + 0.35) / 1.35, 0).
    float light = 0.65 * max(nl, 0.0) + max(nl * 0.25925926 + 0.09074074, 0.0);
    vec3 diffuse = ambientMid + ambientSlope * (n.y * side) + lightColor * light;
    // A faint rim lifts silhouettes off the background.
    float facing = 1.0 - nv;
    vec3 add = rimColor * (facing * facing * facing) + emission;
    vec4 base = vertexColor * colDiffuse;

#ifdef POWER_GLOW
    // God mode: the surface burns gold from within and a red rim breathes around its outline,
    // bright enough for the post pass to spread a glow around it.
    float power = clamp(_PowerActivated, 0.0, 1.0);
    float edge = facing * sqrt(facing);
    vec3 glow = vec3(1.0, 0.68, 0.18) * (0.7 + 0.2 * pulse) * power
              + vec3(1.0, 0.22, 0.04) * edge * (0.6 + 1.4 * pulse) * power;
    float keep = 1.0 - 0.65 * power;    // mix(lit, lit * 0.35 + gold, power)
    diffuse *= keep;
    add = add * keep + glow;
#endif

#ifdef TEXTURED
    fragColor = vec4(base.rgb * diffuse, base.a);
    fragAdd = add;
#else
    fragColor = vec4(base.rgb * diffuse + add, base.a);
#endif
    fragTexCoord = vertexTexCoord;
    // Depth along the view is linear across a triangle, so the pixels get it exactly.
    fragFog = dot(world - viewPos, viewForward) * fogLine.x + fogLine.y;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

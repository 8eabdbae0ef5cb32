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

// What the pixels need, worked out here where it is linear across a triangle: a few vertices
// cost far less than the thousands of pixels between them.
out vec3 fragToView;   // from the surface to the eye, world units
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;    // the vertex colour times the material's

void main()
{
    fragToView = viewPos - vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor * colDiffuse;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

#version 330

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
#ifdef INSTANCED
// Many copies in one draw: each copy's model matrix arrives per instance, and mvp holds only view and projection.
layout(location = 12) in mat4 instanceTransform;
#define MODEL instanceTransform
#define NORMAL_MATRIX transpose(inverse(mat3(instanceTransform)))
#define CLIP(p) (mvp * instanceTransform * (p))
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#define MODEL matModel
#define NORMAL_MATRIX mat3(matNormal)
#define CLIP(p) (mvp * (p))
#endif

out vec3 fragPosition;
out vec3 fragNormal;
// Where the ball's centre is in the world: each ball's own phase for the pulse.
flat out vec3 fragCentre;

void main()
{
    fragPosition = vec3(MODEL * vec4(vertexPosition, 1.0));
    fragNormal = NORMAL_MATRIX * vertexNormal;
    fragCentre = vec3(MODEL[3]);
    gl_Position = CLIP(vec4(vertexPosition, 1.0));
}

#version 330

// The ribbon's moon: the surface pattern is read from the body's own (object space) position, so it turns with
// the moon and does not swim over it.

in vec3 vertexPosition;
in vec3 vertexNormal;

uniform mat4 mvp;
#ifdef INSTANCED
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
out vec3 objectPosition;

void main()
{
    fragPosition = vec3(MODEL * vec4(vertexPosition, 1.0));
    fragNormal = NORMAL_MATRIX * vertexNormal;
    objectPosition = vertexPosition;
    gl_Position = CLIP(vec4(vertexPosition, 1.0));
}

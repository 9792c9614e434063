#version 330

// A flat cut-out shape (a star, a crescent, a ring) on a disc: the fragment shader draws the shape from the
// disc's own (object space) position, so it turns with the disc.
in vec3 vertexPosition;
in vec3 vertexNormal;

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
out vec3 objectPosition;

void main()
{
    fragPosition = vec3(MODEL * vec4(vertexPosition, 1.0));
    fragNormal = NORMAL_MATRIX * vertexNormal;
    objectPosition = vertexPosition;
    gl_Position = CLIP(vec4(vertexPosition, 1.0));
}

#version 330

// A wash of light on a wall: a flat quad whose fragment shader shades it by world height.
in vec3 vertexPosition;

uniform mat4 mvp;
#ifdef INSTANCED
// Many copies in one draw: each copy's model matrix arrives per instance, and mvp holds only view and projection.
layout(location = 12) in mat4 instanceTransform;
#define MODEL instanceTransform
#define CLIP(p) (mvp * instanceTransform * (p))
#else
uniform mat4 matModel;
#define MODEL matModel
#define CLIP(p) (mvp * (p))
#endif

out vec3 fragPosition;

void main()
{
    fragPosition = vec3(MODEL * vec4(vertexPosition, 1.0));
    gl_Position = CLIP(vec4(vertexPosition, 1.0));
}

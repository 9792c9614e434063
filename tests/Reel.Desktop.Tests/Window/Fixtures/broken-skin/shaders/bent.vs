#version 330

in vec3 vertexPosition;
uniform mat4 mvp;
#ifdef SKINNED
#include "bend.glsl"
#define POSED(p) (skinMatrix() * (p))
#else
#define POSED(p) (p)
#endif

void main()
{
    gl_Position = mvp * POSED(vec4(vertexPosition, 1.0));
}

#version 330

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
#ifdef INSTANCED
// Many copies in one draw: each copy's model matrix arrives per instance, and mvp holds only view and projection.
layout(location = 12) in mat4 instanceTransform;
#define CLIP(p) (mvp * instanceTransform * (p))
#else
#define CLIP(p) (mvp * (p))
#endif

#ifdef SKINNED
// A skinned mesh: the bones bend the mesh first, in the node's own space.
#include "skin.glsl"
#define POSED(p) (skinMatrix() * (p))
#else
#define POSED(p) (p)
#endif

out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = CLIP(POSED(vec4(vertexPosition, 1.0)));
}

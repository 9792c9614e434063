#version 330

// The player room's surfaces, lit by its bare bulb. Positions arrive in the renderer's right-handed space;
// normals go through the inverse transpose of the model matrix, which stays correct through the Z mirror.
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

#ifdef SKINNED
// A skinned mesh: the bones bend the mesh first, in the node's own space, then the model matrix places it.
#include "skin.glsl"
#define SKIN mat4 skin = skinMatrix();
#define POSED(p) (skin * (p))
#define POSED_NORMAL(n) (mat3(skin) * (n))
#else
#define SKIN
#define POSED(p) (p)
#define POSED_NORMAL(n) (n)
#endif

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    SKIN
    vec4 position = POSED(vec4(vertexPosition, 1.0));
    fragPosition = vec3(MODEL * position);
    fragTexCoord = vertexTexCoord;
    fragNormal = NORMAL_MATRIX * POSED_NORMAL(vertexNormal);
    fragColor = vertexColor;
    gl_Position = CLIP(position);
}

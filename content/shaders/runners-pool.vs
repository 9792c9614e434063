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
#define CLIP(p) (mvp * instanceTransform * (p))
#else
uniform mat4 matModel;
#define MODEL matModel
#define CLIP(p) (mvp * (p))
#endif

out vec2 fragTexCoord;
out vec3 fragPosition;

void main()
{
    fragPosition = vec3(MODEL * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    gl_Position = CLIP(vec4(vertexPosition, 1.0));
}

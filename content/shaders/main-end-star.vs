#version 330

// A bright star on its own quad: the quad's centre goes to the fragment shader so each star twinkles at a pace
// of its own.
in vec3 vertexPosition;
in vec2 vertexTexCoord;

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
flat out vec3 fragCentre;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragCentre = vec3(MODEL * vec4(0.0, 0.0, 0.0, 1.0));
    gl_Position = CLIP(vec4(vertexPosition, 1.0));
}

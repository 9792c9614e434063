#version 330

// A light drawn as a disc that always faces the screen: the quad is rebuilt round its node's centre in view
// space, so it stays round anywhere in the picture (a sphere is stretched towards the window's edges by the
// flat projection). The quad's own half-width, times the node's scale, is the disc's radius.

in vec3 vertexPosition;
in vec2 vertexTexCoord;

uniform mat4 matView;
uniform mat4 matProjection;
#ifdef INSTANCED
// Many copies in one draw: each copy's model matrix arrives per instance.
layout(location = 12) in mat4 instanceTransform;
#define MODEL instanceTransform
#else
uniform mat4 matModel;
#define MODEL matModel
#endif

// Where on the disc, -1..1 across it.
out vec2 fragOffset;
// The light's centre in the world, for the fog's distance.
out vec3 fragPosition;

void main()
{
    vec4 centre = MODEL * vec4(0.0, 0.0, 0.0, 1.0);
    float radius = max(abs(vertexPosition.x), abs(vertexPosition.y)) * length(MODEL[0].xyz);
    fragOffset = vertexTexCoord * 2.0 - 1.0;
    fragPosition = centre.xyz;
    vec4 eye = matView * centre;
    eye.xy += fragOffset * radius;
    gl_Position = matProjection * eye;
}

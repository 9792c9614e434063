#version 330

// The ribbon's moon, drawn on a disc that always faces the screen so it stays round anywhere in the picture; the
// fragment shader rebuilds the sphere's surface under each point of the disc. The quad's half-width, times the
// node's scale, is the moon's radius.

in vec3 vertexPosition;
in vec2 vertexTexCoord;

uniform mat4 matView;
uniform mat4 matProjection;
#ifdef INSTANCED
layout(location = 12) in mat4 instanceTransform;
#define MODEL instanceTransform
#else
uniform mat4 matModel;
#define MODEL matModel
#endif

// Where on the disc, -1..1 across it.
out vec2 fragOffset;
// The moon's centre, for the fog's distance.
out vec3 fragPosition;
// The camera's right, up and backward axes in the world, to turn a point of the disc into a world normal.
flat out vec3 viewRight;
flat out vec3 viewUp;
flat out vec3 viewBack;

void main()
{
    vec4 centre = MODEL * vec4(0.0, 0.0, 0.0, 1.0);
    float radius = max(abs(vertexPosition.x), abs(vertexPosition.y)) * length(MODEL[0].xyz);
    fragOffset = vertexTexCoord * 2.0 - 1.0;
    fragPosition = centre.xyz;
    viewRight = vec3(matView[0][0], matView[1][0], matView[2][0]);
    viewUp = vec3(matView[0][1], matView[1][1], matView[2][1]);
    viewBack = vec3(matView[0][2], matView[1][2], matView[2][2]);
    vec4 eye = matView * centre;
    eye.xy += fragOffset * radius;
    gl_Position = matProjection * eye;
}

#version 330

// The ribbon's moon, drawn on a disc that always faces the viewer so it stays round anywhere in the picture
// (square to the view's axis on the flat screen, square to the line from the eye while roundScreen is 1); the
// fragment shader rebuilds the sphere's surface under each point of the disc. The quad's half-width, times the
// node's scale, is the moon's radius.

in vec3 vertexPosition;
in vec2 vertexTexCoord;

uniform mat4 matView;
uniform mat4 matProjection;
// 1 while the picture is bent onto the round screen.
uniform float roundScreen;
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
// The disc's right, up and backward (towards the eye) axes in the world, to turn a point of the disc into a
// world normal.
flat out vec3 viewRight;
flat out vec3 viewUp;
flat out vec3 viewBack;

void main()
{
    vec4 centre = MODEL * vec4(0.0, 0.0, 0.0, 1.0);
    float radius = max(abs(vertexPosition.x), abs(vertexPosition.y)) * length(MODEL[0].xyz);
    fragOffset = vertexTexCoord * 2.0 - 1.0;
    fragPosition = centre.xyz;
    vec3 cameraRight = vec3(matView[0][0], matView[1][0], matView[2][0]);
    vec3 cameraUp = vec3(matView[0][1], matView[1][1], matView[2][1]);
    vec3 cameraBack = vec3(matView[0][2], matView[1][2], matView[2][2]);
    vec4 eye = matView * centre;
    vec3 right = vec3(1.0, 0.0, 0.0);
    vec3 up = vec3(0.0, 1.0, 0.0);
    vec3 back = vec3(0.0, 0.0, 1.0);
    vec3 side = cross(normalize(eye.xyz), up);
    // Straight above or below the eye the line to it has no side; the view's own axes serve there.
    if (roundScreen > 0.5 && dot(side, side) > 1e-8)
    {
        back = -normalize(eye.xyz);
        right = normalize(side);
        up = cross(right, -back);
    }

    // From view space to the world: the view's rotation taken back.
    viewRight = cameraRight * right.x + cameraUp * right.y + cameraBack * right.z;
    viewUp = cameraRight * up.x + cameraUp * up.y + cameraBack * up.z;
    viewBack = cameraRight * back.x + cameraUp * back.y + cameraBack * back.z;
    eye.xyz += (right * fragOffset.x + up * fragOffset.y) * radius;
    gl_Position = matProjection * eye;
}

#version 330

// A light drawn as a disc that always faces the viewer: the quad is rebuilt round its node's centre in view
// space, so it stays round anywhere in the picture. On the flat screen the disc lies square to the view's axis
// (a sphere would be stretched towards the window's edges there); while roundScreen is 1 it lies square to the
// line from the eye, which the round screen keeps round. The quad's own half-width, times the node's scale, is
// the disc's radius.

in vec3 vertexPosition;
in vec2 vertexTexCoord;

uniform mat4 matView;
uniform mat4 matProjection;
// 1 while the picture is bent onto the round screen.
uniform float roundScreen;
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
    vec3 right = vec3(1.0, 0.0, 0.0);
    vec3 up = vec3(0.0, 1.0, 0.0);
    vec3 side = cross(normalize(eye.xyz), up);
    // Straight above or below the eye the line to it has no side; the view's own axes serve there.
    if (roundScreen > 0.5 && dot(side, side) > 1e-8)
    {
        right = normalize(side);
        up = cross(right, normalize(eye.xyz));
    }

    eye.xyz += (right * fragOffset.x + up * fragOffset.y) * radius;
    gl_Position = matProjection * eye;
}

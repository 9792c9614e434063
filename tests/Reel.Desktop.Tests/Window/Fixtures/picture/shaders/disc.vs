#version 330

// A disc of the quad's half-width around its node's centre, built in view space: square to the view's axis on a
// flat screen (round there), square to the line from the eye while roundScreen is 1 (round on the round screen).

in vec3 vertexPosition;
in vec2 vertexTexCoord;

uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform float roundScreen;

out vec2 fragOffset;

void main()
{
    vec4 centre = matModel * vec4(0.0, 0.0, 0.0, 1.0);
    float radius = max(abs(vertexPosition.x), abs(vertexPosition.y)) * length(matModel[0].xyz);
    fragOffset = vertexTexCoord * 2.0 - 1.0;
    vec4 eye = matView * centre;
    vec3 right = vec3(1.0, 0.0, 0.0);
    vec3 up = vec3(0.0, 1.0, 0.0);
    if (roundScreen > 0.5)
    {
        vec3 d = normalize(eye.xyz);
        right = normalize(cross(d, vec3(0.0, 1.0, 0.0)));
        up = cross(right, d);
    }

    eye.xyz += (right * fragOffset.x + up * fragOffset.y) * radius;
    gl_Position = matProjection * eye;
}

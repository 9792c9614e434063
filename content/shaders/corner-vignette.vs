#version 330

// A quad held just in front of the eye; the fragment shader works in screen space.
in vec3 vertexPosition;

uniform mat4 mvp;

void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

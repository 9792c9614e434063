#version 330

// A dome drawn from inside: the fragment shader works from the direction of each point from the dome's centre.
in vec3 vertexPosition;
in vec2 vertexTexCoord;

uniform mat4 mvp;

out vec3 fragDirection;
out vec2 fragTexCoord;

void main()
{
    fragDirection = vertexPosition;
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

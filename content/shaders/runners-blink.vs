#version 330

// The blink covers the whole view wherever its node is: the mesh's x and y (a 2 x 2 square) are taken as
// screen corners, at the near end of the depth range so nothing hides it.
in vec3 vertexPosition;

void main()
{
    gl_Position = vec4(vertexPosition.xy, -1.0, 1.0);
}

#version 330

// An instanced path with a fault only it compiles: its matrix is misspelt at line 8.
in vec3 vertexPosition;
uniform mat4 mvp;
#ifdef INSTANCED
layout(location = 12) in mat4 instanceTransform;
mat4 model() { return mat4(instanceTransfrom); }
#else
uniform mat4 matModel;
mat4 model() { return matModel; }
#endif

void main()
{
    gl_Position = mvp * model() * vec4(vertexPosition, 1.0);
}

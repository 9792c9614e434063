#version 330

// A hard shadow: each vertex of the caster is carried along the ray from the light until it meets the plane the
// shadow falls on, so the caster's mesh, drawn again with this shader, lies flat on that plane as its shadow.
// _LightPos and _Plane come in the engine's space; the model matrix takes vertices to the renderer's space,
// which mirrors z, so both are mirrored here the same way.
in vec3 vertexPosition;

uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 _LightPos; // default: 0, 3, 0, 0
uniform vec4 _Plane; // default: 0, 1, 0, 0.01

#ifdef SKINNED
// A skinned caster's shadow follows its pose: the bones bend the mesh before it is flattened.
#include "skin.glsl"
#define POSED(p) (skinMatrix() * (p))
#else
#define POSED(p) (p)
#endif

out vec3 fragPosition;

void main()
{
    vec4 world = matModel * POSED(vec4(vertexPosition, 1.0));
    vec3 light = vec3(_LightPos.x, _LightPos.y, -_LightPos.z);
    vec3 n = vec3(_Plane.x, _Plane.y, -_Plane.z);
    vec3 ray = world.xyz - light;
    float towards = dot(n, ray);
    // Along the ray from the light, how far past this vertex the plane lies; a vertex level with the light (or
    // beyond the plane) is held at a long but finite reach rather than thrown to infinity.
    float s = (_Plane.w - dot(n, world.xyz)) / (abs(towards) < 1e-4 ? -1e-4 : towards);
    s = clamp(s, 0.0, 30.0);
    vec3 onPlane = world.xyz + ray * s;
    fragPosition = onPlane;
    gl_Position = mvp * inverse(matModel) * vec4(onPlane, 1.0);
}

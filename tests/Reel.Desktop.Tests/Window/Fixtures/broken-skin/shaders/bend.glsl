// A skinning part with a fault only the skinned path compiles: a name nobody declared, at line 5.
uniform vec4 boneRows[MAX_BONES * 3];
uniform int boneCount;

mat4 skinMatrix() { return mat4(undeclaredBend); }

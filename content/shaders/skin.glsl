// Skinning in the vertex shader, for the skinned variant of a shader (compiled with SKINNED and MAX_BONES
// defined). Each vertex moves by the weighted blend of up to four bones, as the CPU bake blends them: weights that
// are not positive and bones past boneCount drop out, the rest are scaled to add up to 1, and a vertex left with no
// bone keeps its place. The renderer sends each bone's matrix (mesh space to the drawn node's space) as its three
// top rows, since the last row of these matrices is always 0 0 0 1; the names carry no leading underscore, so no
// material takes them for properties of its own.
layout(location = 10) in vec4 vertexBones;
layout(location = 11) in vec4 vertexWeights;

uniform vec4 boneRows[MAX_BONES * 3];
uniform int boneCount;

mat4 skinMatrix()
{
    vec4 r0 = vec4(0.0);
    vec4 r1 = vec4(0.0);
    vec4 r2 = vec4(0.0);
    float total = 0.0;
    for (int k = 0; k < 4; k++)
    {
        int b = int(vertexBones[k] + 0.5);
        float w = vertexWeights[k];
        if (w > 0.0 && b >= 0 && b < boneCount)
        {
            r0 += boneRows[b * 3] * w;
            r1 += boneRows[b * 3 + 1] * w;
            r2 += boneRows[b * 3 + 2] * w;
            total += w;
        }
    }

    if (total <= 1e-6)
    {
        return mat4(1.0);
    }

    // The rows were given: a matrix built from them column by column is the transpose of the one wanted.
    return transpose(mat4(r0 / total, r1 / total, r2 / total, vec4(0.0, 0.0, 0.0, 1.0)));
}

using System.Numerics;
using SharpGLTF.Schema2;
using YamlDotNet.RepresentationModel;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Reel.Core;

/// <summary>
/// A model's skins: a node that draws a mesh with a skin becomes a <see cref="SkinnedMeshRenderer"/> whose bones
/// are the skin's joints (by relative path in the template) and whose mesh carries the inverse bind matrices,
/// in the engine's space, as its bind poses. A mesh drawn with two different skins gets a copy per skin.
/// </summary>
internal sealed class GltfSkins
{
    private readonly Dictionary<int, (string Mesh, string[] Bones)> _byNode = new();

    public GltfSkins(ModelRoot model, List<(string Name, Mesh Mesh)> meshes, GltfNodePaths paths)
    {
        var boundTo = new Dictionary<int, int>();
        foreach (GltfNode node in model.LogicalNodes)
        {
            if (node.Mesh is not { } gltfMesh || node.Skin is not { } skin)
            {
                continue;
            }

            (string name, Mesh mesh) = meshes[gltfMesh.LogicalIndex];
            if (boundTo.TryGetValue(gltfMesh.LogicalIndex, out int other) && other != skin.LogicalIndex)
            {
                name += " (skin " + GltfAnimation.Index(skin.LogicalIndex) + ")";
                mesh = mesh.Copy();
                mesh.Name = name;
                meshes.Add((name, mesh));
            }
            else
            {
                boundTo[gltfMesh.LogicalIndex] = skin.LogicalIndex;
            }

            var poses = new Matrix4x4[skin.JointsCount];
            var bones = new string[skin.JointsCount];
            for (int j = 0; j < poses.Length; j++)
            {
                (GltfNode joint, Matrix4x4 inverseBind) = skin.GetJoint(j);
                poses[j] = Mirror(inverseBind);
                bones[j] = paths.Relative(node, joint) ?? string.Empty;
            }

            mesh.SetBindPoses(poses);
            _byNode[node.LogicalIndex] = (name, bones);
        }
    }

    /// <summary>Whether <paramref name="node"/> draws a skinned mesh.</summary>
    public bool IsSkinned(GltfNode node) => _byNode.ContainsKey(node.LogicalIndex);

    /// <summary>The skinned renderer of <paramref name="node"/> as the template writes it.</summary>
    public YamlMappingNode Component(GltfNode node, YamlSequenceNode materials)
    {
        (string mesh, string[] bones) = _byNode[node.LogicalIndex];
        var boneList = new YamlSequenceNode();
        foreach (string b in bones)
        {
            // A joint outside the default scene is no node of the template: that bone is left empty.
            boneList.Add(b.Length > 0 ? new YamlScalarNode(b) : new YamlScalarNode("~"));
        }

        return new YamlMappingNode
        {
            {
                "SkinnedMeshRenderer", new YamlMappingNode
                {
                    { "m_Mesh", mesh },
                    { "m_Bones", boneList },
                    { "m_Materials", materials },
                }
            },
        };
    }

    /// <summary>A matrix of glTF's space in the engine's: mirrored on both sides (the mirror is its own inverse).</summary>
    public static Matrix4x4 Mirror(Matrix4x4 m)
    {
        Matrix4x4 s = Matrix4x4.CreateScale(1f, 1f, -1f);
        return s * m * s;
    }
}

using System.Numerics;

namespace Reel.Core;

/// <summary>
/// One part of a combined mesh: a mesh and the matrix that takes its local points to world points, in the
/// row-vector convention that <see cref="Node.LocalToWorld"/> gives (p · M).
/// </summary>
/// <param name="Mesh">The mesh whose vertices and triangles the combination takes.</param>
/// <param name="Transform">The local-to-world matrix applied to the mesh's positions and normals.</param>
public readonly record struct CombineEntry(Mesh Mesh, Matrix4x4 Transform);

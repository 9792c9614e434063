using Reel.Core;

namespace Reel.Piece.MeshTools;

/// <summary>
/// Gives its node a flat 20 × 10 rectangle built in code at start: adds a mesh renderer and a mesh holder, builds a
/// four-vertex mesh named "Plane" facing up (+y) and assigns <see cref="m_Mat"/> to the renderer.
/// </summary>
public sealed class CreatePlaneMesh : Component
{
    /// <summary>The renderer added to the node at start (a copy of a built plane keeps the one it was copied with).</summary>
    [CodeOnly]
    public MeshRenderer? m_Renderer;

    /// <summary>The mesh holder added to the node at start (a copy of a built plane keeps the one it was copied with).</summary>
    [CodeOnly]
    public MeshFilter? m_Filter;

    /// <summary>The mesh built at start; this component owns it.</summary>
    [CodeOnly]
    public Mesh? m_Mesh;

    /// <summary>The positions handed to the mesh.</summary>
    [CodeOnly]
    public Vec3[] m_Verts = Array.Empty<Vec3>();

    /// <summary>The normals handed to the mesh before they are recalculated.</summary>
    [CodeOnly]
    public Vec3[] m_Normals = Array.Empty<Vec3>();

    /// <summary>The texture coordinates handed to the mesh.</summary>
    [CodeOnly]
    public Vec2[] m_UVs = Array.Empty<Vec2>();

    /// <summary>Authored: the material given to the renderer.</summary>
    public Material? m_Mat;

    /// <summary>Called once before the first frame: builds the plane.</summary>
    protected override void Start() => GenerateMesh();

    private void GenerateMesh()
    {
        // A copy of a built plane came with its renderer and holder: it builds on those rather than adding more.
        m_Renderer = m_Renderer.IsAlive() && m_Renderer.Node == Node ? m_Renderer : Node.AddComponent<MeshRenderer>();
        m_Filter = m_Filter.IsAlive() && m_Filter.Node == Node ? m_Filter : Node.AddComponent<MeshFilter>();

        m_Mesh = new Mesh();
        m_Verts = new Vec3[4];
        m_Normals = new Vec3[4];
        m_UVs = new Vec2[4];
        int[] triangles = new int[6];

        m_Verts[0] = new Vec3(-10, 0, 0);
        m_Verts[1] = new Vec3(10, 0, 0);
        m_Verts[2] = new Vec3(-10, 0, 10);
        m_Verts[3] = new Vec3(10, 0, 10);
        for (int i = 0; i < 4; i++)
        {
            m_Normals[i] = Vec3.Up;
            // Every corner samples the same texel, so a texture shows one colour over the whole plane.
            m_UVs[i] = Vec2.Zero;
        }

        // Both triangles run clockwise seen from above, so the front faces +y.
        triangles[0] = 2;
        triangles[1] = 1;
        triangles[2] = 0;
        triangles[3] = 3;
        triangles[4] = 1;
        triangles[5] = 2;

        m_Mesh.SetVertices(m_Verts);
        m_Mesh.SetNormals(m_Normals);
        m_Mesh.SetUV(m_UVs);
        m_Mesh.SetTriangles(triangles, 0);
        m_Mesh.RecalculateNormals();
        m_Mesh.RecalculateBounds();

        m_Mesh.Name = "Plane";
        m_Filter.Mesh = m_Mesh;
        m_Renderer.Material = m_Mat;
    }
}

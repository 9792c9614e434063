using System.Numerics;
using System.Runtime.InteropServices;
using Reel.Core;

namespace Reel.Piece.Tape;

public sealed partial class Tape
{
    private static readonly Vec3 BufferNormal = new(0f, 1f, 0f);

    /// <summary>
    /// Builds the ribbon once, at start: adds the renderer and mesh holder to the tape node, makes the mesh
    /// and its buffers (two vertices per mover, one segment of two triangles between neighbouring movers),
    /// fills them from the movers' current transforms and hands the mesh to the holder.
    /// </summary>
    public void GenerateMesh()
    {
        Node node = Node;
        m_Renderer = node.AddComponent<MeshRenderer>();
        m_Filter = node.AddComponent<MeshFilter>();
        m_Mesh = new Mesh { IsDynamic = true };

        int n = m_Count;
        int vertexCount = 2 * n;
        m_Verts = new List<Vec3>(vertexCount);
        m_Normals = new List<Vec3>(vertexCount);
        m_UVs = new List<Vec2>(vertexCount);
        m_Colors = new List<Rgba>(vertexCount);
        var triangles = new List<int>(Math.Max(0, 6 * n - 6));
        Vec3 up = Vec3.Up * trackWidth * m_TapeWidth;
        Vec3 down = -up;
        for (int i = 0; i < n; i++)
        {
            Node mover = m_Movers[i].Node;
            float u = i / (float)n;
            m_Verts.Add(mover.TransformPoint(up));
            m_Verts.Add(mover.TransformPoint(down));
            m_Normals.Add(BufferNormal);
            m_Normals.Add(BufferNormal);
            m_UVs.Add(new Vec2(u, 0f));
            m_UVs.Add(new Vec2(u, 1f));
            m_Colors.Add(m_ActiveCol);
            m_Colors.Add(m_ActiveCol);
            if (i >= 1)
            {
                int a = 2 * i;
                triangles.Add(a);
                triangles.Add(a - 2);
                triangles.Add(a - 1);
                triangles.Add(a);
                triangles.Add(a - 1);
                triangles.Add(a + 1);
            }
        }

        m_Mesh.SetVertices(m_Verts);
        m_Mesh.SetColors(m_Colors);
        m_Mesh.SetNormals(m_Normals);
        m_Mesh.SetUV(m_UVs);
        m_Mesh.SetTriangles(triangles);
        m_Mesh.RecalculateNormals();
        m_Mesh.RecalculateBounds();

        int quadVertices = 4 * n;
        _glitchVerts = new List<Vec3>(quadVertices);
        _glitchNormals = new List<Vec3>(quadVertices);
        _glitchUVs = new List<Vec2>(quadVertices);
        for (int i = 0; i < quadVertices; i++)
        {
            _glitchVerts.Add(Vec3.Zero);
            _glitchNormals.Add(BufferNormal);
            _glitchUVs.Add(Vec2.Zero);
        }

        m_Filter.Mesh = m_Mesh;
        m_Renderer.Material = m_TapeMat;
    }

    /// <summary>
    /// Moves every vertex onto its mover's local up axis at ± the current width, recolours every vertex
    /// with <see cref="m_ActiveCol"/> and uploads the buffers; the triangles stay as built.
    /// </summary>
    public void UpdateMesh()
    {
        if (!MeshReady())
        {
            return;
        }

        int n = m_Count;
        Vec3 up = Vec3.Up * trackWidth * m_TapeWidth;
        Vec3 down = -up;
        Rgba col = m_ActiveCol;
        Span<Vec3> verts = CollectionsMarshal.AsSpan(m_Verts);
        Span<Rgba> colors = CollectionsMarshal.AsSpan(m_Colors);
        for (int i = 0; i < n; i++)
        {
            Matrix4x4 m = m_Movers[i].Node.LocalToWorld;
            verts[2 * i] = Vector3.Transform(up, m);
            verts[2 * i + 1] = Vector3.Transform(down, m);
            colors[2 * i] = col;
            colors[2 * i + 1] = col;
        }

        UploadMesh(m_Mesh!, col);
    }

    /// <summary>Whether the mesh and its buffers are there for every mover.</summary>
    private bool MeshReady()
    {
        int n = m_Count;
        return m_Mesh is not null && m_Verts.Count >= 2 * n && m_Colors.Count >= 2 * n && m_Movers.Count >= n;
    }

    /// <summary>
    /// Hands the vertex, colour, normal and texture-coordinate buffers to the mesh and recomputes normals and
    /// bounds, copying only what can differ from what the mesh holds: <paramref name="col"/> is the colour just
    /// written to every entry of the colour buffer.
    /// </summary>
    private void UploadMesh(Mesh mesh, Rgba col)
    {
        mesh.SetVertices(m_Verts);

        // Every colour entry was just written with col: a mesh whose colours were last set from this same
        // buffer, all of col, and not set since, holds them already.
        int colorCount = m_Colors.Count;
        bool allCol = colorCount == 2 * m_Count;
        if (!allCol || mesh != _uploadedColorsMesh || mesh.ColorsVersion != _uploadedColorsVersion
            || colorCount != _uploadedColorCount || !SameBits(col, _uploadedColor))
        {
            mesh.SetColors(m_Colors);
            _uploadedColorsMesh = allCol ? mesh : null;
            _uploadedColorsVersion = mesh.ColorsVersion;
            _uploadedColorCount = colorCount;
            _uploadedColor = col;
        }

        // The normal buffer is not handed over: the recomputation below replaces the mesh's normals wholly,
        // from the vertices and triangles alone, whatever was set before it.
        // The texture coordinates go up only where the mesh's differ from the buffer in any bit (after the
        // quad variant, or a buffer changed by code).
        ReadOnlySpan<Vec2> uvs = CollectionsMarshal.AsSpan(m_UVs);
        if (!MemoryMarshal.AsBytes(mesh.UV).SequenceEqual(MemoryMarshal.AsBytes(uvs)))
        {
            mesh.SetUV(uvs);
        }

        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    private static bool SameBits(Rgba a, Rgba b) =>
        BitConverter.SingleToInt32Bits(a.R) == BitConverter.SingleToInt32Bits(b.R)
        && BitConverter.SingleToInt32Bits(a.G) == BitConverter.SingleToInt32Bits(b.G)
        && BitConverter.SingleToInt32Bits(a.B) == BitConverter.SingleToInt32Bits(b.B)
        && BitConverter.SingleToInt32Bits(a.A) == BitConverter.SingleToInt32Bits(b.A);

    /// <summary>
    /// The quad variant: four vertices per mover, half the unscaled track width either side along its right
    /// axis and ten units along its forward axis, in the tape node's local coordinates. Colours and triangles
    /// are not set again, so the strip's triangles join these vertices.
    /// </summary>
    public void Glitch_UpdateMesh()
    {
        Mesh? mesh = m_Mesh;
        int n = m_Count;
        if (mesh is null || _glitchVerts.Count < 4 * n || m_Movers.Count < n)
        {
            return;
        }

        Matrix4x4 worldToLocal = Node.WorldToLocal;
        for (int j = 0; j < n; j++)
        {
            Node mover = m_Movers[j].Node;
            Vec3 p = mover.Position;
            Quat q = mover.Rotation;
            Vec3 h = q.Rotate(Vec3.Right) * (trackWidth * 0.5f);
            Vec3 f = q.Rotate(Vec3.Forward) * 10f;
            int b = 4 * j;
            _glitchVerts[b] = Project(worldToLocal, p - h);
            _glitchVerts[b + 1] = Project(worldToLocal, p + h);
            _glitchVerts[b + 2] = Project(worldToLocal, p - h + f);
            _glitchVerts[b + 3] = Project(worldToLocal, p + h + f);
        }

        mesh.SetVertices(_glitchVerts);
        mesh.SetNormals(_glitchNormals);
        mesh.SetUV(_glitchUVs);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>A point through a 4×4 transform with the full projective division.</summary>
    private static Vec3 Project(Matrix4x4 m, Vec3 p)
    {
        Vector4 r = Vector4.Transform(new Vector4(p.X, p.Y, p.Z, 1f), m);
        if (r.W == 0f)
        {
            return new Vec3(r.X, r.Y, r.Z);
        }

        return new Vec3(r.X / r.W, r.Y / r.W, r.Z / r.W);
    }
}

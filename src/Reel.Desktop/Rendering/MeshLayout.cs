namespace Reel.Desktop.Rendering;

/// <summary>
/// How a sub-mesh reaches the GPU. Indices are 16-bit there, so a mesh of more than 65,535 vertices is drawn
/// without indices: its triangles are expanded into a flat vertex stream.
/// </summary>
internal static class MeshLayout
{
    /// <summary>The most vertices an indexed GPU mesh can address.</summary>
    public const int MaxIndexedVertices = 65535;

    /// <summary>Whether a mesh of <paramref name="vertexCount"/> vertices is drawn with 16-bit indices.</summary>
    public static bool UsesIndices(int vertexCount) => vertexCount <= MaxIndexedVertices;

    /// <summary>
    /// Copies the whole triangles of <paramref name="indices"/> that reference existing vertices into
    /// <paramref name="destination"/>; returns how many indices were written. A trailing partial triangle and
    /// triangles with an index outside the vertex range are dropped, so the GPU never reads past the buffers.
    /// </summary>
    public static int CopyValidTriangles(ReadOnlySpan<int> indices, int vertexCount, Span<int> destination)
    {
        int written = 0;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t];
            int b = indices[t + 1];
            int c = indices[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            {
                continue;
            }

            destination[written++] = a;
            destination[written++] = b;
            destination[written++] = c;
        }

        return written;
    }
}

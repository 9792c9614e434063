using System.Text;
using Reel.Core;

namespace Reel.Piece.MeshTools;

/// <summary>
/// The material file written beside an exported OBJ file ("Gem.mtl" beside "Gem.obj"): one "newmtl" entry per
/// material the OBJ names with "usemtl", with its main colour as the diffuse colour ("Kd") and its alpha as the
/// dissolve ("d"), so a modelling tool that is pointed at it shows the scene's colours.
/// </summary>
public static class MtlText
{
    /// <summary>The text for <paramref name="materials"/> (each name once, in order; missing slots left out).</summary>
    public static string Of(IEnumerable<Material?> materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        var sb = new StringBuilder();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Material? m in materials)
        {
            if (m is null || !seen.Add(m.Name))
            {
                continue;
            }

            Rgba c = m.Color;
            if (sb.Length > 0)
            {
                sb.Append('\n');
            }

            sb.Append("newmtl ").Append(m.Name).Append('\n')
                .Append("Kd ").Append(NumberText.Format(c.R)).Append(' ').Append(NumberText.Format(c.G)).Append(' ').Append(NumberText.Format(c.B)).Append('\n')
                .Append("d ").Append(NumberText.Format(c.A)).Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>Writes the material file beside <paramref name="objFile"/> (same name, ".mtl"), whole or not at all.</summary>
    public static string WriteBeside(string objFile, IEnumerable<Material?> materials)
    {
        string path = Path.ChangeExtension(objFile, ".mtl");
        string text = Of(materials);
        AtomicFile.Write(path, stream =>
        {
            byte[] bytes = new UTF8Encoding(false).GetBytes(text);
            stream.Write(bytes);
        });
        return path;
    }
}

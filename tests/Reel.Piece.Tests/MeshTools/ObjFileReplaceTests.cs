using System.Text;
using Reel.Core;
using Reel.Piece.MeshTools;
using Xunit;

namespace Reel.Piece.Tests.MeshTools;

/// <summary>An OBJ export over a file that is already there: the old file stays until the new one is whole.</summary>
public sealed class ObjFileReplaceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-obj-replace-").FullName;

    [Fact]
    public void A_write_that_fails_part_way_leaves_the_old_obj_file_as_it_was()
    {
        string path = Path.Combine(_dir, "quad.obj");
        File.WriteAllText(path, "g Old\nv 1 2 3\n");
        // A lone surrogate cannot be written as UTF-8: the writer fails at the material line, after the numbers.
        Assert.ThrowsAny<EncoderFallbackException>(() => MeshFixtures.UnitQuad().MeshToFile(new Material("Bad\uD800"), path));
        Assert.Equal("g Old\nv 1 2 3\n", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(_dir, ".*"));
    }

    [Fact]
    public void A_complete_write_replaces_the_old_obj_file()
    {
        string path = Path.Combine(_dir, "quad.obj");
        File.WriteAllText(path, new string('x', 10_000));
        MeshFixtures.UnitQuad().MeshToFile(new Material("Mat"), path);
        Assert.Equal(MeshFixtures.UnitQuad().MeshToString(new Material("Mat")), File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_dir));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}

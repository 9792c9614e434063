/*
 * Checks that content validation refuses fields marked with CodeOnlyAttribute when a scene file
 * sets them. Check builds a one-node scene as text and returns its errors; one test pins the place
 * and wording for chosen fields, the other finds the marked fields by reflection, so a newly
 * marked one is covered without being listed.
 */
using System.Reflection;
using Reel.Core;
using Xunit;

namespace Reel.Piece.Tests.Content;

public class CodeOnlyFieldTests
{
    private static IReadOnlyList<ContentError> Check(string kind, string field, string value)
    {
        ContentLibrary lib = ContentLibrary.Load(ShippedContent.Directory);
        return lib.SceneFromText("t", "nodes:\n  - name: A\n    components:\n      - " + kind + ":\n          " + field + ": " + value + "\n").Validate();
    }

    [Theory]
    [InlineData("Tape", "m_Length", "1")]
    [InlineData("Tape", "m_Count", "20")]
    [InlineData("Tape", "m_Update", "false")]
    [InlineData("Tape", "trackWidth", "2")]
    [InlineData("Tape", "m_FadeFrameTime", "0.5")]
    [InlineData("Tape", "m_FadeLength", "1")]
    [InlineData("Mover110", "Location", "[1, 2, 3]")]
    [InlineData("Mover110", "Velocity", "[1, 2, 3]")]
    [InlineData("TextureMover", "m_PosOffset", "[0, 0, 0]")]
    [InlineData("Tape_Path", "m_ActiveTarget", "2")]
    [InlineData("SceneLoader", "m_AsyncOp", "~")]
    [InlineData("SceneLoader", "m_Timer", "3")]
    [InlineData("Mover21", "Location", "[0, 0, 0]")]
    public void A_field_only_code_writes_is_a_located_error_naming_it(string kind, string field, string value)
    {
        ContentError e = Assert.Single(Check(kind, field, value));

        // In the text built by Check the field stands on the fifth line behind ten spaces, hence
        // column 11.
        Assert.Equal((5, 11), (e.Line, e.Column));
        Assert.Equal("/A#" + kind + "." + field, e.Field);
        Assert.Contains(kind + "." + field + " is written only by code", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_field_marked_code_only_is_refused_and_its_authored_neighbours_are_not()
    {
        Type[] kinds = typeof(PieceComponents).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.IsPublic).ToArray();
        var accepted = new List<string>();
        int marked = 0;
        foreach (Type kind in kinds)
        {
            foreach (FieldInfo f in kind.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsDefined(typeof(CodeOnlyAttribute)))
                {
                    marked++;
                    // The value 0 won't suit each field's type, so only the code-only message
                    // counts and other errors are ignored.
                    if (!Check(kind.Name, f.Name, "0").Any(e => e.Message.Contains(f.Name + " is written only by code", StringComparison.Ordinal)))
                    {
                        accepted.Add(kind.Name + "." + f.Name);
                    }
                }
            }
        }

        // Guards against the reflection finding nothing, which would leave the list empty and the
        // test green.
        Assert.True(marked > 0);
        Assert.Empty(accepted);
        // The mark belongs to the field of one kind, not to a name: Velocity is refused on
        // Mover110 but accepted here.
        Assert.Empty(Check("Mover21", "Velocity", "[1, 0, 0]"));
        Assert.Empty(Check("Tape", "m_TargetLength", "6"));
    }
}

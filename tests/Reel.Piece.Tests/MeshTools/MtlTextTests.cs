/*
 * Pins the exact text that MtlText.Of returns for a material list containing a null and a repeat,
 * under a culture that writes decimals with a comma.
 */
using Reel.Core;
using Reel.Piece.MeshTools;
using Xunit;

namespace Reel.Piece.Tests.MeshTools;

public sealed class MtlTextTests
{
    [Fact]
    public void Each_material_is_one_entry_with_its_colour_and_alpha_in_the_invariant_form()
    {
        var brass = new Material("Brass") { Color = new Rgba(0.8f, 0.6f, 0.25f, 1f) };
        var glass = new Material("Glass") { Color = new Rgba(0.1f, 0.2f, 1f, 0.5f) };
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting turns 0.8 into 0,8, so any culture-sensitive number would break
            // the exact comparison below.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(
                "newmtl Brass\nKd 0.8 0.6 0.25\nd 1\n\nnewmtl Glass\nKd 0.1 0.2 1\nd 0.5\n",
                MtlText.Of([brass, null, glass, brass]));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}

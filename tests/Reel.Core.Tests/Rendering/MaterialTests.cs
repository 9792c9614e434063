/*
 * Pins down how a material layers its own values and render state over those of its shader. A read
 * falls back to the shader until the material is written, and a copy takes the values over but
 * then goes its own way. The version counter moves with each write tested here, so a reader can
 * compare numbers to notice a change.
 */
using Xunit;

namespace Reel.Core.Tests.Rendering;

public class MaterialTests
{
    private static Shader MakeShader() => new("fade", [ShaderProperty.Float("_Fade", 1f), ShaderProperty.Float("_Vignette"), ShaderProperty.Colour(Material.MainColour, Rgba.White)]);

    [Theory]
    [InlineData("_Fade", true)]
    [InlineData("_Vignette", true)]
    [InlineData("_Color", true)]
    [InlineData("_Blink", false)]
    [InlineData("_fade", false)]
    public void Has_property_answers_from_the_shader_before_and_after_writes(string name, bool declared)
    {
        var m = new Material("m", MakeShader());
        Assert.Equal(declared, m.HasProperty(name));
        // Writing a name the shader doesn't declare still stores a value that reads back, but it
        // must not make HasProperty true. Names are case-sensitive, so "_fade" counts as
        // undeclared.
        m.SetFloat(name, 0.5f);
        Assert.Equal(declared, m.HasProperty(name));
        Assert.Equal(0.5f, m.GetFloat(name));
    }

    [Fact]
    public void Unwritten_values_read_the_shader_defaults()
    {
        var m = new Material("m", MakeShader());
        Assert.Equal(1f, m.GetFloat("_Fade"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Equal(Rgba.White, m.Color);
        Assert.Null(m.MainTex);
        Assert.False(new Material("plain").HasProperty("_Fade"));
    }

    [Fact]
    public void Copy_has_the_same_values_and_state_but_is_independent()
    {
        var tex = new Texture("t", 1, 1);
        var m = new Material("m", MakeShader()) { RenderQueue = 3100, Cull = CullMode.Off };
        m.SetFloat("_Fade", 0.3f);
        m.Color = Rgba.Red;
        m.MainTex = tex;
        var c = new Material(m);
        Assert.Equal(0.3f, c.GetFloat("_Fade"));
        Assert.Equal(Rgba.Red, c.Color);
        // The texture is shared by reference; the copy duplicates the material's values, not the
        // texture behind them.
        Assert.Same(tex, c.MainTex);
        Assert.Equal(3100, c.RenderQueue);
        Assert.True(c.DoubleSided);

        c.SetFloat("_Fade", 0.7f);
        c.Color = Rgba.Black;
        Assert.Equal(0.3f, m.GetFloat("_Fade"));
        Assert.Equal(Rgba.Red, m.Color);
    }

    [Fact]
    public void Render_state_follows_the_shader_until_set_on_the_material()
    {
        var shader = new Shader("s") { Transparent = true, Cull = CullMode.Front };
        var m = new Material("m", shader);
        Assert.True(m.Transparent);
        Assert.Equal(CullMode.Front, m.Cull);
        // A transparent shader does not by itself move the queue: it still reads as the opaque
        // one.
        Assert.Equal(Shader.OpaqueQueue, m.RenderQueue);

        m.Transparent = false;
        m.Cull = CullMode.Back;
        Assert.False(m.Transparent);
        Assert.Equal(CullMode.Back, m.Cull);

        var opaque = new Material("o");
        Assert.False(opaque.Transparent);
        // With no explicit flag, the queue decides: the transparent queue makes the material
        // transparent. Writing -1 then clears the override, and the default queue returns.
        opaque.RenderQueue = Shader.TransparentQueue;
        Assert.True(opaque.Transparent);
        opaque.RenderQueue = -1;
        Assert.Equal(Shader.OpaqueQueue, opaque.RenderQueue);
    }

    [Fact]
    public void Every_write_bumps_the_version()
    {
        var m = new Material("m");
        int v = m.Version;
        m.SetFloat("_Fade", 1f);
        m.Color = Rgba.Red;
        m.SetTexture(Material.MainTexture, null);
        m.Cull = CullMode.Off;
        // Four writes, four steps: clearing a texture with null and changing the cull mode count
        // just like setting a value.
        Assert.Equal(v + 4, m.Version);
    }
}

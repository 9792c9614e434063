/*
 * Checks where shader text comes from and how it is prepared for instanced drawing. TryBuiltIn
 * serves the shaders shipped with the program, while TryFind on an instance looks in the content
 * folder given to it. Samplers, HasInstancedPath and WithDefine then work on the source text
 * alone, so the tests need no window or graphics driver.
 */
using Reel.Desktop.Rendering;
using Xunit;

namespace Reel.Desktop.Tests.Rendering;

public sealed class ShaderSourcesTests
{
    [Theory]
    [InlineData("lit", new[] { "_MainTex", "_EmissionMap", "_BumpMap" })]
    [InlineData("unlit", new[] { "_MainTex" })]
    public void The_stock_shaders_are_built_in_and_declare_the_material_uniforms(string name, string[] samplers)
    {
        Assert.True(ShaderSources.TryBuiltIn(name, out string vs, out string fs));
        Assert.StartsWith("#version 330", vs, StringComparison.Ordinal);
        Assert.Equal(samplers, ShaderSources.Samplers(fs));
        // The declarations are matched letter for letter, so a uniform renamed in a shader has to
        // be renamed here as well.
        foreach (string u in new[] { "uniform vec4 _Color;", "uniform float _Fade;", "uniform float _CutoutStrenght;" })
        {
            Assert.Contains(u, fs, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_shader_in_the_content_folder_is_preferred_and_a_name_that_climbs_out_is_not_read()
    {
        string content = Directory.CreateTempSubdirectory("reel-shaders-").FullName;
        try
        {
            string dir = Directory.CreateDirectory(Path.Combine(content, "shaders")).FullName;
            File.WriteAllText(Path.Combine(dir, "lit.vs"), "VS");
            File.WriteAllText(Path.Combine(dir, "lit.fs"), "uniform sampler2D _MainTex; uniform sampler2D _Noise;");
            var sources = new ShaderSources(content);
            // "lit" is also the name of a built-in shader, so getting the text "VS" shows that the
            // folder wins.
            Assert.True(sources.TryFind("lit", out string vs, out string fs));
            Assert.Equal("VS", vs);
            Assert.Equal(["_MainTex", "_Noise"], ShaderSources.Samplers(fs));
            // This path leads back to the very files written above, so it is refused for its form
            // and not because nothing is there.
            Assert.False(sources.TryFind("../shaders/lit", out _, out _));
            Assert.False(sources.TryFind("nothing", out _, out _));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Theory]
    [InlineData("#version 330\nline two\nline three\n", "#version 330\n#define INSTANCED\n#line 2\nline two\nline three\n")]
    [InlineData("// lead\n\n#version 330\r\nline four\r\n", "// lead\n\n#version 330\n#define INSTANCED\n#line 4\r\nline four\r\n")]
    [InlineData("line one\n", "#define INSTANCED\n#line 1\nline one\n")]
    public void The_instanced_define_goes_after_the_version_line_and_keeps_the_file_line_numbers(string source, string expected) =>
        Assert.Equal(expected, ShaderSources.WithDefine(source, "INSTANCED"));

    /// <summary>
    /// The last row is the counterexample: a shipped shader without an instanced path, so a check
    /// that always says yes would fail.
    /// </summary>
    [Theory]
    [InlineData("lit", true)]
    [InlineData("unlit", true)]
    [InlineData("night-glow", true)]
    [InlineData("runners-blink", false)]
    public void The_shipped_vertex_shaders_that_draw_repeated_meshes_have_an_instanced_path(string name, bool instanced)
    {
        Assert.True(ShaderSources.TryBuiltIn(name, out string vs, out _));
        Assert.Equal(instanced, ShaderSources.HasInstancedPath(vs));
        if (instanced)
        {
            // The per-instance matrix sits past the attribute slots raylib binds by name, so no mesh buffer is re-pointed.
            Assert.Contains("layout(location = 12) in mat4 instanceTransform;", vs, StringComparison.Ordinal);
        }
    }
}

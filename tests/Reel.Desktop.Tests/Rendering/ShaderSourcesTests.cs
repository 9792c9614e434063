using Reel.Desktop.Rendering;
using Xunit;

namespace Reel.Desktop.Tests.Rendering;

public sealed class ShaderSourcesTests
{
    [Theory]
    [InlineData("lit")]
    [InlineData("unlit")]
    public void The_stock_shaders_are_built_in_and_declare_the_material_uniforms(string name)
    {
        Assert.True(ShaderSources.TryBuiltIn(name, out string vs, out string fs));
        Assert.StartsWith("#version 330", vs, StringComparison.Ordinal);
        Assert.Equal(["_MainTex"], ShaderSources.Samplers(fs));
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
            Assert.True(sources.TryFind("lit", out string vs, out string fs));
            Assert.Equal("VS", vs);
            Assert.Equal(["_MainTex", "_Noise"], ShaderSources.Samplers(fs));
            Assert.False(sources.TryFind("../shaders/lit", out _, out _));
            Assert.False(sources.TryFind("nothing", out _, out _));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}

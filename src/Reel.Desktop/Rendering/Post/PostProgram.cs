using System.Numerics;
using Raylib_cs;

namespace Reel.Desktop.Rendering.Post;

/// <summary>One fragment program of the post chain with its uniform locations looked up once.</summary>
internal sealed class PostProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly int _texel;

    private PostProgram(Raylib_cs.Shader shader)
    {
        Shader = shader;
        _texel = Location("_Texel");
    }

    public Raylib_cs.Shader Shader { get; }

    /// <summary>The program compiled from <paramref name="fragment"/> with raylib's stock vertex program; none if it fails.</summary>
    public static PostProgram? Load(string fragment)
    {
        Raylib_cs.Shader s = Raylib.LoadShaderFromMemory((string?)null, fragment);
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
        {
            return null;
        }

        return new PostProgram(s);
    }

    public void Float(string name, float value)
    {
        int loc = Location(name);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
        }
    }

    public void Vec2(string name, Vector2 value)
    {
        int loc = Location(name);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec2);
        }
    }

    public void Texture(string name, Texture2D texture)
    {
        int loc = Location(name);
        if (loc >= 0)
        {
            Raylib.SetShaderValueTexture(Shader, loc, texture);
        }
    }

    /// <summary>Tells the program the size of one texel of its input.</summary>
    public void Texel(int width, int height)
    {
        if (_texel >= 0)
        {
            Raylib.SetShaderValue(Shader, _texel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        }
    }

    private int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            _locations[name] = loc;
        }

        return loc;
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

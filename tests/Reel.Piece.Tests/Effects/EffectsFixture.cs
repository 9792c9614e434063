using System.Reflection;
using Reel.Core;

namespace Reel.Piece.Tests.Effects;

/// <summary>Code-built scenes, materials with "_Fade", key taps and calls of entry points by name.</summary>
internal static class EffectsFixture
{
    public static readonly Shader FadeShader = new(
        "fade",
        new[]
        {
            new ShaderProperty("_Fade", ShaderPropertyKind.Float, 1f, Rgba.White),
            new ShaderProperty("_Vignette", ShaderPropertyKind.Float, 0f, Rgba.White),
            new ShaderProperty("_Blink", ShaderPropertyKind.Float, 0f, Rgba.White),
        });

    public static readonly Shader PlainShader = new(
        "plain", new[] { new ShaderProperty("_Alpha", ShaderPropertyKind.Float, 1f, Rgba.White) });

    public static Material FadeMat(string name) => new(name, FadeShader);

    public static Material PlainMat(string name) => new(name, PlainShader);

    /// <summary>An engine whose scene is built by the first <see cref="Engine.Step"/>.</summary>
    public static Engine Load(Action<Engine> build)
    {
        var engine = new Engine(new SceneSource[] { new CodeScene("s", build) });
        engine.LoadScene(0);
        return engine;
    }

    /// <summary>Builds the scene and runs its first frame.</summary>
    public static Engine Run(Action<Engine> build, float dt = 0.02f)
    {
        Engine engine = Load(build);
        engine.Step(dt);
        return engine;
    }

    /// <summary>A mesh renderer on a new node with the given shared materials in its slots.</summary>
    public static MeshRenderer Renderer(Engine e, string name, Node? parent, params Material?[] mats)
    {
        MeshRenderer r = e.CreateNode(name, parent).AddComponent<MeshRenderer>();
        r.SharedMaterials = mats;
        return r;
    }

    /// <summary>One frame in which the given keys went down.</summary>
    public static void StepWithKeys(Engine engine, float dt, params Key[] keys)
    {
        engine.Input.BeginFrame();
        foreach (Key k in keys)
        {
            engine.Input.TapKey(k);
        }

        engine.Step(dt);
        engine.Input.BeginFrame();
    }

    /// <summary>Calls an operation by name, as scene data does, whatever its access.</summary>
    public static void Invoke(object target, string name, params object[] args)
    {
        MethodInfo m = target.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(target.GetType().Name, name);
        m.Invoke(target, args);
    }

    public static float Fade(Material? m) => m!.GetFloat("_Fade");
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Compiles a GLSL pair through raylib while listening to raylib's log, so that a failure can say which stage
/// failed and what the driver's info log said. raylib's own warning lines are still printed as before.
/// </summary>
internal static unsafe partial class ShaderCompiler
{
    private static readonly List<string> Captured = new();

    /// <summary>Why a pair did not compile: the stage ("vertex", "fragment" or "link") and the driver's log.</summary>
    public readonly record struct Failure(string Stage, string Log);

    /// <summary>
    /// Compiles and links <paramref name="vertex"/> and <paramref name="fragment"/>; on failure the returned
    /// program is not valid and <paramref name="failure"/> says why. Call on the window's thread.
    /// </summary>
    public static RlShader Compile(string vertex, string fragment, out Failure? failure)
    {
        Captured.Clear();
        Raylib.SetTraceLogCallback(&Capture);
        RlShader program;
        try
        {
            program = Raylib.LoadShaderFromMemory(vertex, fragment);
        }
        finally
        {
            Raylib.SetTraceLogCallback(null);
        }

        foreach (string line in Captured)
        {
            Console.Out.WriteLine("WARNING: " + line);
        }

        bool valid = Raylib.IsShaderValid(program) && program.Id != Rlgl.GetShaderIdDefault();
        failure = valid ? null : Read(Captured);
        Captured.Clear();
        return program;
    }

    /// <summary>The first failure among raylib's shader log lines (a stage that did not compile, else the link).</summary>
    public static Failure Read(IReadOnlyList<string> lines)
    {
        string? stage = null;
        for (int i = 0; i < lines.Count; i++)
        {
            string l = lines[i];
            if (stage is null && l.Contains("Failed to compile vertex", StringComparison.OrdinalIgnoreCase))
            {
                stage = "vertex";
            }
            else if (stage is null && l.Contains("Failed to compile fragment", StringComparison.OrdinalIgnoreCase))
            {
                stage = "fragment";
            }

            int at = l.IndexOf("Compile error:", StringComparison.OrdinalIgnoreCase);
            if (stage is not null && at >= 0)
            {
                return new Failure(stage, l[(at + "Compile error:".Length)..].Trim());
            }
        }

        for (int i = 0; i < lines.Count; i++)
        {
            int at = lines[i].IndexOf("Link error:", StringComparison.OrdinalIgnoreCase);
            if (at >= 0)
            {
                return new Failure("link", lines[i][(at + "Link error:".Length)..].Trim());
            }
        }

        return new Failure(stage ?? "link", string.Empty);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Capture(int level, sbyte* format, sbyte* args)
    {
        // An exception must not cross into native code: a line that cannot be formatted is kept as its format.
        try
        {
            const int size = 8192;
            byte* buffer = stackalloc byte[size];
            int n = Format(buffer, size, format, args);
            string text = n > 0 ? Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1)) : new string(format);
            Captured.Add(text.TrimEnd('\n'));
        }
#pragma warning disable CA1031 // Nothing may escape a native callback.
        catch (Exception)
#pragma warning restore CA1031
        {
            Captured.Add(new string(format));
        }
    }

    private static int Format(byte* buffer, int size, sbyte* format, sbyte* args)
    {
        try
        {
            return OperatingSystem.IsWindows() ? VsnprintfWindows(buffer, (nuint)size, format, args) : Vsnprintf(buffer, (nuint)size, format, args);
        }
        catch (DllNotFoundException)
        {
            return -1;
        }
        catch (EntryPointNotFoundException)
        {
            return -1;
        }
    }

    // raylib hands its log callback a C va_list, which on the supported platforms is passed as a pointer.
    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int Vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int VsnprintfWindows(byte* buffer, nuint size, sbyte* format, sbyte* args);
}

using System.Diagnostics;
using System.Text;
using Xunit;

namespace Reel.Desktop.Tests.Window;

/// <summary>
/// A running window with --watch takes in a saved material and a saved scene, and keeps running on a broken
/// save with the error on screen. Where xvfb-run is missing the test is skipped.
/// </summary>
[Collection(HeavyRuns.Name)]
public sealed class LiveReloadWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-live-").FullName;
    private readonly StringBuilder _log = new();

    [SkippableFact]
    public void A_running_window_takes_in_a_material_and_a_scene_and_shows_a_broken_save_on_screen()
    {
        Skip.IfNot(ProgramProcess.HasXvfb, "xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth)");

        string content = Path.Combine(_dir, "content");
        CopyFolder(Path.Combine(ProgramProcess.RepositoryRoot, "tests", "Reel.Desktop.Tests", "Window", "Fixtures", "materials"), content);
        string scene = Path.Combine(content, "scenes", "materials.yaml");
        string shot = Path.Combine(_dir, "live.png");

        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = ProgramProcess.RepositoryRoot };
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24 -noreset", "dotnet", ProgramProcess.ProgramPath, "--content", content, "--watch", "--verbose", "--quality", "low", "--seconds", "25", "--screenshot", shot })
        {
            psi.ArgumentList.Add(a);
        }

        using Process p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => Note(e.Data);
        p.ErrorDataReceived += (_, e) => Note(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            WaitFor("Live reload: watching ");

            // The middle box's material turns from red to yellow, in place.
            File.WriteAllText(Path.Combine(content, "materials", "glow-red.yaml"), "shader: glow\nproperties:\n  _Glow: [1, 1, 0, 1]\n");
            WaitFor("materials in use updated in place after a change to materials/glow-red.yaml.");

            // The left box moves behind the viewer: the scene reloads.
            string text = File.ReadAllText(scene);
            File.WriteAllText(scene, text.Replace("position: [-2.4, 1, 6]", "position: [-2.4, 1, -6]", StringComparison.Ordinal));
            WaitFor("Live reload: scene materials reloads after a change to scenes/materials.yaml.");

            // A broken save: an unknown component kind.
            File.AppendAllText(scene, "  - name: Broken\n    components:\n      - NoSuchKind: {}\n");
            WaitFor(" after a change to scenes/materials.yaml; what is running stays until the next good save.");
        }
        finally
        {
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
            }

            p.WaitForExit();
        }

        string log = Log();
        Assert.True(p.ExitCode == 0, log);
        Assert.Contains("content/scenes/materials.yaml:", log, StringComparison.Ordinal);
        Assert.Contains("NoSuchKind", log, StringComparison.Ordinal);
        Picture pic = Picture.Load(shot);
        // What ran before the broken save stays: the yellow middle box, no left box.
        Assert.Equal((255, 255, 0), Rgb(pic.At(640, 274)));
        Assert.Equal((0, 0, 0), Rgb(pic.At(434, 274)));
        // The error panel over the top of the window (dark red, with light text in it).
        (byte r, byte g, byte b) = pic.At(1270, 4);
        Assert.True(r > 30 && r < 60 && g < 20 && b < 20, "no error panel at the top: " + (r, g, b));
        (int light, _, _) = pic.Where((r8, g8, b8) => r8 > 200 && g8 > 120);
        Assert.True(light > 200, "no error text on screen");
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B) c) => (c.R, c.G, c.B);

    private void Note(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_log)
        {
            _log.AppendLine(line);
        }
    }

    private string Log()
    {
        lock (_log)
        {
            return _log.ToString();
        }
    }

    private void WaitFor(string text)
    {
        for (int i = 0; i < 600; i++)
        {
            if (Log().Contains(text, StringComparison.Ordinal))
            {
                return;
            }

            Thread.Sleep(50);
        }

        Assert.Fail("the program never logged \"" + text + "\":\n" + Log());
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/*
 * Tests a ContentWatcher in two ways: with a clock set by hand and paths noted directly, so the
 * quiet time passes without waiting, and once on a real temporary folder with real time. The
 * hand-set clock is _now, which the watcher reads through a closure, so assigning it moves time
 * on. Paths are noted in full and come back relative to the folder, with forward slashes.
 */
using Reel.Desktop.Authoring;
using Xunit;

namespace Reel.Desktop.Tests.Authoring;

/// <summary>Saves come out as one batch once the folder has been quiet; what is not content is left out.</summary>
public sealed class ContentWatcherTests
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "reel-watch-nowhere");
    private double _now;

    private ContentWatcher Watcher() => new(_folder, () => _now, watch: false);

    private string At(string relative) => Path.Combine(_folder, relative);

    [Fact]
    public void A_save_in_several_steps_is_one_batch_after_the_quiet_time()
    {
        using ContentWatcher w = Watcher();
        w.Note(At("materials/paint.yaml"));
        _now = 0.2;
        w.Note(At("materials/paint.yaml"));
        w.Note(At("scenes/only.yaml"));
        // The quiet time runs from the latest note, at 0.2, not the first at 0, so 0.01 s short of
        // it gives nothing.
        _now = 0.2 + ContentWatcher.QuietSeconds - 0.01;
        Assert.False(w.TryTake(out _));

        _now = 0.2 + ContentWatcher.QuietSeconds;
        Assert.True(w.TryTake(out IReadOnlyList<string> changed));
        // A path noted twice is listed once.
        Assert.Equal(["materials/paint.yaml", "scenes/only.yaml"], changed);
        // A batch is handed out once; with no new note, later time brings nothing.
        _now = 5;
        Assert.False(w.TryTake(out _));
    }

    [Theory]
    [InlineData("scenes/.only.yaml.swp")]
    [InlineData("scenes/only.yaml~")]
    [InlineData("scenes/#only.yaml#")]
    [InlineData("scenes/4913")]
    [InlineData("notes.txt")]
    public void Editor_leftovers_and_other_files_are_not_content(string relative)
    {
        using ContentWatcher w = Watcher();
        w.Note(At(relative));
        _now = 10;
        Assert.False(w.TryTake(out _));
    }

    [Fact]
    public void A_real_folder_reports_a_written_file()
    {
        string dir = Directory.CreateTempSubdirectory("reel-watch-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "materials"));
            using var w = new ContentWatcher(dir);
            File.WriteAllText(Path.Combine(dir, "materials", "paint.yaml"), "shader: lit\n");
            IReadOnlyList<string> changed = Array.Empty<string>();
            // Real events and real quiet time need polling: up to 100 tries 50 ms apart, about 5
            // seconds.
            for (int i = 0; i < 100 && !w.TryTake(out changed); i++)
            {
                Thread.Sleep(50);
            }

            Assert.Contains("materials/paint.yaml", changed);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

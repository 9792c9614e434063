/*
 * Checks that content reading refuses named pipes, devices, links leading out of the folder and
 * oversized files. Some tests build a temporary content folder and validate it as a whole, to see
 * where the error is placed; others call ContentFile directly to see the exception. Reads that
 * could block or never end run through Within, which turns a hang into a failed assertion.
 * MakeFifo needs the mkfifo command, and the device tests need Unix device paths.
 */
using System.Diagnostics;
using Reel.Core.Tests.Content;
using Xunit;

namespace Reel.Core.Tests.IO;

/// <summary>
/// Content files that are not what they claim: named pipes, devices and links out of the folder are refused
/// before a byte is read, and a file past its size limit is refused naming the limit.
/// </summary>
public sealed class ContentFileTests
{
    /// <summary>
    /// Creates missing parent folders first, since mkfifo does not. A non-zero exit fails the test
    /// here, before a missing pipe could confuse the later assertions.
    /// </summary>
    private static void MakeFifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs <paramref name="work"/> on its own thread; a reader that blocks on a pipe never returns, and the test says so rather than hanging.</summary>
    private static T Within<T>(Func<T> work)
    {
        // LongRunning asks for a dedicated thread, so a reader stuck on a pipe does not hold up
        // the thread pool.
        Task<T> task = Task.Factory.StartNew(work, TaskCreationOptions.LongRunning);
        // Waiting on the handle only reports completion. Task.Wait would throw an
        // AggregateException as soon as the work failed.
        Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(60)), "the reader blocked on a file that is not a regular file");
        // Rethrows the work's own exception unwrapped, which the callers' Assert.Throws depends
        // on.
        return task.GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData("assets/sounds.yaml", "tick:\n  kind: clip\n  file: fifo.wav\n", "assets/fifo.wav", 3)]
    [InlineData("assets/images.yaml", "grain:\n  kind: texture\n  file: fifo.png\n", "assets/fifo.png", 3)]
    [InlineData("assets/meshes.yaml", "rock:\n  kind: mesh\n  file: fifo.obj\n", "assets/fifo.obj", 3)]
    [InlineData("assets/models.yaml", "lamp:\n  kind: gltf\n  file: fifo.glb\n", "assets/fifo.glb", 3)]
    [InlineData("scenes/fifo.yaml", null, "scenes/fifo.yaml", 1)]
    [InlineData("materials/fifo.yaml", null, "materials/fifo.yaml", 1)]
    [InlineData("templates/fifo.yaml", null, "templates/fifo.yaml", 1)]
    public void A_named_pipe_standing_for_a_content_file_is_refused_at_its_place(string file, string? text, string fifo, int line)
    {
        using var content = new TempContent(("build.yaml", "scenes:\n  - only\n"), ("scenes/only.yaml", "nodes:\n  - name: A\n"));
        if (text is not null)
        {
            content.Write(file, text);
        }

        MakeFifo(Path.Combine(content.Dir, fifo));

        IReadOnlyList<ContentError> errors = Within(content.Validate);

        // Other errors are tolerated, but the pipe must be reported exactly once.
        ContentError e = Assert.Single(errors, x => x.Message.Contains("is not a regular file", StringComparison.Ordinal));
        Assert.EndsWith(file, e.File, StringComparison.Ordinal);
        Assert.Equal(line, e.Line);
        Assert.StartsWith("\"" + Path.GetFileName(fifo) + "\" is not a regular file", e.Message, StringComparison.Ordinal);
        // The full wording with its fix is checked only for the sound, image and mesh recipes;
        // models and the pipes standing for YAML files stop at the message's start.
        if (text is not null && !file.Contains("models", StringComparison.Ordinal))
        {
            Assert.Equal("\"" + Path.GetFileName(fifo) + "\" is not a regular file (fix the recipe's file)", e.Message + " (" + e.Fix + ")");
        }
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/null")]
    public void A_device_is_not_a_regular_file(string device)
    {
        // /dev/zero never ends and /dev/null is empty at once, so neither a hang nor a quick empty
        // read may pass for success.
        IOException e = Assert.Throws<ContentFileException>(() => Within(() => ContentFile.ReadAllBytes(device)));
        Assert.Contains("is not a regular file", e.Message, StringComparison.Ordinal);
        Assert.False(ContentFile.IsRegularFile(device));
    }

    [Fact]
    public void A_link_out_of_the_content_folder_is_refused_before_it_is_opened()
    {
        using var content = new TempContent(("build.yaml", "scenes:\n  - only\n"), ("scenes/only.yaml", "nodes:\n  - name: A\n"));
        // The link's own path lies inside the content folder, so only following it to its target
        // shows that it leads out.
        string link = Path.Combine(content.Dir, "assets", "zero.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, "/dev/zero");

        ContentFileException e = Assert.Throws<ContentFileException>(() => Within(() => ContentFile.ReadAllBytes(link, contentRoot: content.Dir)));
        Assert.Contains("leads outside the content folder", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_past_its_size_limit_is_an_error_naming_the_limit()
    {
        using var content = new TempContent(("build.yaml", "scenes:\n  - only\n"));
        string scene = Path.Combine(content.Dir, "scenes", "only.yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(scene)!);
        using (FileStream f = File.Create(scene))
        {
            // A sparse file: the length is what is checked, before anything is read.
            f.SetLength(ContentLimits.MaxTextFileBytes + 1);
        }

        ContentError e = Assert.Single(content.Validate(), x => x.File.EndsWith("scenes/only.yaml", StringComparison.Ordinal));
        // One byte over the limit still rounds to 16 MB, which is why both sizes read the same.
        Assert.Equal("\"only.yaml\" is 16 MB, larger than the content text file limit (16 MB)", e.Message);

        string big = Path.Combine(content.Dir, "assets", "big.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(big)!);
        // One byte over 1024 is refused, while a limit of 1025 accepts the same file: the limit
        // itself is an allowed size.
        File.WriteAllBytes(big, new byte[1025]);
        ContentLimitException limit = Assert.Throws<ContentLimitException>(() => ContentFile.ReadAllBytes(big, limit: 1024));
        Assert.Contains("larger than", limit.Message, StringComparison.Ordinal);
        Assert.Equal(1024, ContentFile.ReadAllBytes(big, limit: 1025).Length - 1);
    }
}

/*
 * Checks that writing through AtomicFile either replaces the target completely or leaves it as it
 * was, with no temporary file behind. Content goes to the AtomicFile's stream while the target
 * stays untouched, and disposing without a commit drops the new content. The WavFileOutput tests
 * put a recorder on top and make its stream fail, to show that the same promise holds for
 * recordings. Tests work in a temporary folder that Dispose removes, and Leftovers searches it for
 * remains.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.IO;

/// <summary>Files written whole or not at all, and the recorder that writes through them.</summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-atomic-").FullName;

    /// <summary>A stream that takes <paramref name="limit"/> bytes, then fails like a full disk.</summary>
    private sealed class FailsAfter(Stream inner, long limit) : Stream
    {
        /// <summary>
        /// Counts bytes accepted over the stream's life, not its position, so seeking back and
        /// rewriting uses up the limit too.
        /// </summary>
        private long _written;

        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write that would pass the limit is refused whole, and one ending exactly on it is
            // accepted. Span writes also arrive here, because the base Stream forwards them to
            // this overload.
            if (_written + count > limit)
            {
                throw new IOException("No space left on device");
            }

            _written += count;
            inner.Write(buffer, offset, count);
        }
    }

    /// <summary>
    /// Matches names that begin with a dot and contain "partial". Subfolders are searched as well,
    /// since a target may lie deeper than the test folder.
    /// </summary>
    private string[] Leftovers() => Directory.GetFiles(_dir, ".*partial*", SearchOption.AllDirectories);

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_file_as_it_was_and_no_temporary_file()
    {
        string path = Path.Combine(_dir, "mesh.obj");
        File.WriteAllText(path, "the old content");
        var ex = Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            // Bytes are sent before the throw, so the failure comes with a partly written file to
            // clean up.
            s.Write(new byte[70_000]);
            throw new IOException("No space left on device");
        }));
        Assert.Contains("No space", ex.Message, StringComparison.Ordinal);
        Assert.Equal("the old content", File.ReadAllText(path));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_complete_write_replaces_the_old_file_and_makes_missing_folders()
    {
        // The old text is longer than the new, so overwriting in place without truncating would
        // leave a visible tail.
        string old = Path.Combine(_dir, "a.txt");
        File.WriteAllText(old, "old and longer than the new");
        AtomicFile.Write(old, s => s.Write("new"u8));
        Assert.Equal("new", File.ReadAllText(old));

        // Neither "x" nor "y" exists yet, so two levels have to be made.
        string deep = Path.Combine(_dir, "x", "y", "b.txt");
        AtomicFile.Write(deep, s => s.Write("made"u8));
        Assert.Equal("made", File.ReadAllText(deep));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void Until_the_commit_the_target_is_untouched()
    {
        string path = Path.Combine(_dir, "c.txt");
        File.WriteAllText(path, "before");
        using (AtomicFile f = AtomicFile.Create(path))
        {
            f.Stream.Write(new byte[200_000]);
            // Flushing pushes the data out of the stream, so the unchanged target cannot be
            // explained by bytes still waiting in a buffer.
            f.Stream.Flush();
            Assert.Equal("before", File.ReadAllText(path));
        }

        // Disposed without a commit: a run cut short keeps the old file.
        Assert.Equal("before", File.ReadAllText(path));
        Assert.Empty(Leftovers());
    }

    [Theory]
    [InlineData("folder", "is a folder")]
    [InlineData("file/inside.wav", "is a file, not a folder")]
    [InlineData("file/deeper/inside.wav", "is a file, not a folder")]
    public void A_path_that_cannot_be_a_file_is_refused_with_the_reason(string relative, string reason)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        File.WriteAllText(Path.Combine(_dir, "file"), "x");
        // Dispose is reached only if Create wrongly succeeds; it then releases the file before the
        // assertion fails.
        var ex = Assert.Throws<IOException>(() => AtomicFile.Create(Path.Combine(_dir, relative)).Dispose());
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        Assert.Equal("x", File.ReadAllText(Path.Combine(_dir, "file")));
    }

    [SkippableFact]
    public void A_failing_device_is_written_in_place_and_its_failure_reaches_the_caller()
    {
        // On Linux, every write to /dev/full fails as if the disk had no space; systems without it
        // skip the test.
        Skip.IfNot(File.Exists("/dev/full"), "this system has no /dev/full");

        Assert.True(AtomicFile.IsDevice("/dev/full"));
        Assert.Throws<IOException>(() => AtomicFile.Write("/dev/full", s => s.Write(new byte[100_000])));
        // Replacing a target by rename would be wrong for a device, so the node must still be
        // there after the failure.
        Assert.True(File.Exists("/dev/full"));
    }

    [Fact]
    public void A_recording_that_fails_half_way_leaves_the_old_wav_whole()
    {
        string path = Path.Combine(_dir, "take.wav");
        // The recorder is disposed before the bytes are read, so the comparison starts from a
        // finished file.
        using (var first = new WavFileOutput(path))
        {
            first.Write(new float[48_000]);
        }

        byte[] old = File.ReadAllBytes(path);
        AtomicFile file = AtomicFile.Create(path);
        // The recorder does not own the stream, so the AtomicFile alone decides what becomes of
        // the file.
        var limited = new WavFileOutput(new FailsAfter(file.Stream, 65_536), ownsStream: false);
        var block = new float[4096];
        Assert.Throws<IOException>(() =>
        {
            // 100 blocks of 4096 make 409,600 samples, which pass the 65,536-byte limit even at
            // one byte each.
            for (int i = 0; i < 100; i++)
            {
                limited.Write(block);
            }
        });
        // No commit has happened, so this discards the partial recording.
        file.Dispose();
        Assert.Equal(old, File.ReadAllBytes(path));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_recorder_whose_write_failed_does_not_replace_the_file_when_disposed()
    {
        string path = Path.Combine(_dir, "take.wav");
        File.WriteAllText(path, "an older take");
        AtomicFile file = AtomicFile.Create(path);
        // Here the recorder is given the AtomicFile itself, so its own Dispose must remember the
        // failed write and not commit.
        var recorder = new WavFileOutput(file);
        recorder.Write(new float[1000]);
        // Make the next write fail the way a full disk does: the file's stream goes away under it.
        file.Stream.Dispose();
        // Any exception type will do, because a closed stream need not fail with an IOException.
        Assert.ThrowsAny<Exception>(() => recorder.Write(new float[100_000]));
        recorder.Dispose();
        Assert.Equal("an older take", File.ReadAllText(path));
        Assert.Empty(Leftovers());
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}

namespace Reel.Core;

/// <summary>
/// A file written whole or not at all: the bytes go to a temporary file in the target's folder, which takes the
/// target's place only on <see cref="Commit"/>. Disposed without a commit (a write failed, the run was cut
/// short) the temporary file is deleted and a file that was already at the path is left as it was. A device
/// (a path under /dev) is written directly: it cannot be replaced.
/// </summary>
public sealed class AtomicFile : IDisposable
{
    private readonly FileStream _stream;
    private readonly string? _temporary;
    private readonly TargetNamed _named;
    private bool _closed;

    private AtomicFile(string path, FileStream stream, string? temporary)
    {
        Path = path;
        _stream = stream;
        _temporary = temporary;
        _named = new TargetNamed(this);
    }

    /// <summary>The full path of the file being written.</summary>
    public string Path { get; }

    /// <summary>
    /// Where the bytes go until the commit. A failed write (a full disk, a file-size limit) raises an
    /// <see cref="IOException"/> that names <see cref="Path"/>, never the temporary file.
    /// </summary>
    public Stream Stream => _named;

    /// <summary>
    /// Starts writing <paramref name="path"/>, creating its folder when missing unless
    /// <paramref name="createFolder"/> is false. Throws an <see cref="IOException"/> whose message says what is
    /// wrong when the path cannot be written.
    /// </summary>
    public static AtomicFile Create(string path, bool createFolder = true)
    {
        string full = Prepare(path, createFolder);
        if (IsDevice(full))
        {
            return new AtomicFile(full, Open(full, FileMode.Open), null);
        }

        string temporary = TemporaryPathFor(full);
        return new AtomicFile(full, Open(temporary, FileMode.CreateNew), temporary);
    }

    /// <summary>
    /// Writes a whole file through <paramref name="write"/>; when it throws, nothing at <paramref name="path"/>
    /// changes and the exception reaches the caller.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        using AtomicFile file = Create(path);
        write(file.Stream);
        file.Commit();
    }

    /// <summary>
    /// The full path, with its folder made (unless <paramref name="createFolder"/> is false); throws an
    /// <see cref="IOException"/> naming the problem when the path is a folder or a folder on the way is a file.
    /// </summary>
    public static string Prepare(string path, bool createFolder = true)
    {
        string full = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            throw new IOException(full + " is a folder; give a file name.");
        }

        string? dir = System.IO.Path.GetDirectoryName(full);
        for (string? d = dir; !string.IsNullOrEmpty(d); d = System.IO.Path.GetDirectoryName(d))
        {
            if (File.Exists(d))
            {
                throw new IOException(d + " is a file, not a folder.");
            }
        }

        if (createFolder && !string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        return full;
    }

    /// <summary>
    /// A new name beside <paramref name="fullPath"/> with the same extension (writers that pick the format by
    /// the extension still pick the right one), hidden by a leading dot.
    /// </summary>
    public static string TemporaryPathFor(string fullPath)
    {
        string dir = System.IO.Path.GetDirectoryName(fullPath) ?? string.Empty;
        string name = System.IO.Path.GetFileNameWithoutExtension(fullPath);
        string ext = System.IO.Path.GetExtension(fullPath);
        return System.IO.Path.Combine(dir, "." + name + "." + Guid.NewGuid().ToString("N")[..12] + ".partial" + ext);
    }

    /// <summary>Moves a finished temporary file into place, replacing what was there.</summary>
    public static void Replace(string temporary, string fullPath) => File.Move(temporary, fullPath, overwrite: true);

    /// <summary>Whether <paramref name="fullPath"/> names a device, which is written in place.</summary>
    public static bool IsDevice(string fullPath) =>
        !OperatingSystem.IsWindows() && fullPath.StartsWith("/dev/", StringComparison.Ordinal) && File.Exists(fullPath);

    /// <summary>
    /// Flushes the bytes to the disk and moves the file into place. When that fails the temporary file is
    /// deleted, the old file stays, and the exception reaches the caller.
    /// </summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        try
        {
            _stream.Flush(flushToDisk: _temporary is not null);
            _stream.Dispose();
            _closed = true;
            if (_temporary is not null)
            {
                Replace(_temporary, Path);
            }
        }
        catch (IOException ex)
        {
            Discard();
            throw Named(ex);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            Discard();
            throw TooLarge(ex);
        }
        catch
        {
            Discard();
            throw;
        }
    }

    /// <summary>Ends an uncommitted write: the temporary file goes, the old file stays.</summary>
    public void Dispose() => Discard();

    private void Discard()
    {
        if (!_closed)
        {
            _closed = true;
            try
            {
                _stream.Dispose();
            }
            catch (Exception ex) when (ex is IOException or ArgumentOutOfRangeException)
            {
                // Flushing what was buffered failed; the bytes are being thrown away anyway.
            }
        }

        if (_temporary is not null && File.Exists(_temporary))
        {
            File.Delete(_temporary);
        }
    }

    private static FileStream Open(string path, FileMode mode) =>
        new(path, mode, FileAccess.Write, FileShare.Read, bufferSize: 1 << 16);

    /// <summary>The failure with the target's path in place of the temporary file's.</summary>
    private IOException Named(IOException ex) =>
        _temporary is not null && ex.Message.Contains(_temporary, StringComparison.Ordinal)
            ? new IOException(ex.Message.Replace(_temporary, Path, StringComparison.Ordinal), ex)
            : ex;

    /// <summary>
    /// A write past the process's file-size limit (`ulimit -f`, with its signal ignored): the runtime reports the
    /// system's "file too large" as an argument out of range; here it is the failed write it is.
    /// </summary>
    private IOException TooLarge(ArgumentOutOfRangeException ex) =>
        new("the file-size limit set for this program (ulimit -f) was reached", ex);

    /// <summary>The temporary file's stream, its failures reported against the target.</summary>
    private sealed class TargetNamed(AtomicFile owner) : Stream
    {
        private FileStream Inner => owner._stream;

        public override bool CanRead => false;

        public override bool CanSeek => Inner.CanSeek;

        public override bool CanWrite => Inner.CanWrite;

        public override long Length => Inner.Length;

        public override long Position { get => Inner.Position; set => Inner.Position = value; }

        public override void Flush()
        {
            try
            {
                Inner.Flush();
            }
            catch (IOException ex)
            {
                throw owner.Named(ex);
            }
            catch (ArgumentOutOfRangeException ex)
            {
                throw owner.TooLarge(ex);
            }
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        // Closing this stream closes the file under it (the commit then fails, and the old file stays).
        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                try
                {
                    Inner.Dispose();
                }
                catch (Exception ex) when (ex is IOException or ArgumentOutOfRangeException)
                {
                    // The buffered bytes could not be written; the write is lost either way.
                }
            }

            base.Dispose(disposing);
        }

        public override long Seek(long offset, SeekOrigin origin) => Inner.Seek(offset, origin);

        public override void SetLength(long value) => Inner.SetLength(value);

        public override void Write(byte[] buffer, int offset, int count)
        {
            try
            {
                Inner.Write(buffer, offset, count);
            }
            catch (IOException ex)
            {
                throw owner.Named(ex);
            }
            catch (ArgumentOutOfRangeException ex)
            {
                throw owner.TooLarge(ex);
            }
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            try
            {
                Inner.Write(buffer);
            }
            catch (IOException ex)
            {
                throw owner.Named(ex);
            }
            catch (ArgumentOutOfRangeException ex)
            {
                throw owner.TooLarge(ex);
            }
        }

        public override void WriteByte(byte value)
        {
            try
            {
                Inner.WriteByte(value);
            }
            catch (IOException ex)
            {
                throw owner.Named(ex);
            }
            catch (ArgumentOutOfRangeException ex)
            {
                throw owner.TooLarge(ex);
            }
        }
    }
}

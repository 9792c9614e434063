using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Reel.Core;

/// <summary>
/// The one way a content file is opened for reading: only a regular file (a named pipe, a device or a socket
/// standing for a clip would block or never end), never larger than its limit, and with a content folder given,
/// only when the file actually opened lies inside it. Every refusal is an <see cref="IOException"/> whose message
/// names the file and why, to be placed by the caller: <see cref="ContentFileException"/> for a file refused as it
/// stands, <see cref="ContentLimitException"/> for one past its size limit.
/// </summary>
public static partial class ContentFile
{
    /// <summary>The whole file as bytes, at most <paramref name="limit"/> of them.</summary>
    public static byte[] ReadAllBytes(string path, long limit = ContentLimits.MaxBinaryFileBytes, string? contentRoot = null)
    {
        using FileStream stream = OpenRead(path, limit, contentRoot);
        // The length was checked at the open; reading stops at the limit too, in case the file grows meanwhile.
        var buffer = new MemoryStream((int)Math.Min(stream.Length, limit));
        var chunk = new byte[1 << 16];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > limit)
            {
                throw TooLarge(path, null, limit);
            }

            buffer.Write(chunk, 0, n);
        }

        return buffer.ToArray();
    }

    /// <summary>The whole file as UTF-8 text (a byte order mark is dropped), at most <paramref name="limit"/> bytes.</summary>
    public static string ReadAllText(string path, long limit = ContentLimits.MaxTextFileBytes, string? contentRoot = null)
    {
        byte[] bytes = ReadAllBytes(path, limit, contentRoot);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading once it is found to be a regular file of at most
    /// <paramref name="limit"/> bytes (and inside <paramref name="contentRoot"/> when one is given).
    /// </summary>
    public static FileStream OpenRead(string path, long limit = ContentLimits.MaxBinaryFileBytes, string? contentRoot = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
        if (contentRoot is not null && !ContentPaths.Inside(contentRoot, full, out string outside))
        {
            // Found before anything is opened: a link out of the folder is never followed.
            throw new ContentFileException(Quoted(path) + " " + outside);
        }

        FileStream stream = OperatingSystem.IsLinux() ? OpenLinux(full, path) : OpenPortable(full, path);
        try
        {
            if (contentRoot is not null && OpenedPath(stream) is { } opened && !ContentPaths.Inside(contentRoot, opened, out string moved))
            {
                // The path was swapped for a link between the check and the open.
                throw new ContentFileException(Quoted(path) + " " + moved);
            }

            if (stream.Length > limit)
            {
                throw TooLarge(path, stream.Length, limit);
            }

            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Whether <paramref name="path"/> is a regular file (links followed); false when it is missing.</summary>
    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.Exists(path);
        }

        var buffer = new byte[StatxSize];
        return Statx(AtCurrentDirectory, Path.GetFullPath(path), 0, StatxType, buffer) == 0 && IsRegular(buffer);
    }

    private static FileStream OpenLinux(string full, string written)
    {
        // Opened without waiting: opening a named pipe for reading would otherwise block until a writer came.
        int fd = Open(full, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 or 20 => new FileNotFoundException("there is no file " + Quoted(written), full),
                13 or 1 => new UnauthorizedAccessException(Quoted(written) + " cannot be read (permission denied)"),
                21 => new IOException(Quoted(written) + " is a folder, not a file"),
                _ => new IOException(Quoted(written) + " cannot be opened (error " + errno.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")"),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var buffer = new byte[StatxSize];
        if (Statx(fd, string.Empty, AtEmptyPath, StatxType, buffer) != 0 || !IsRegular(buffer))
        {
            handle.Dispose();
            throw new ContentFileException(Quoted(written) + " is not a regular file");
        }

        return new FileStream(handle, FileAccess.Read, bufferSize: 1 << 16);
    }

    private static FileStream OpenPortable(string full, string written)
    {
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            throw new FileNotFoundException("there is no file " + Quoted(written), full);
        }

        if (info.Attributes.HasFlag(FileAttributes.Device))
        {
            throw new ContentFileException(Quoted(written) + " is not a regular file");
        }

        return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
    }

    /// <summary>The path the open file really has, where the system says (Linux's per-process descriptor links).</summary>
    private static string? OpenedPath(FileStream stream)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string link = "/proc/self/fd/" + stream.SafeFileHandle.DangerousGetHandle().ToString();
        try
        {
            return new FileInfo(link).LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static ContentLimitException TooLarge(string path, long? size, long limit) =>
        new(Quoted(path) + (size is { } s ? " is " + ContentLimits.Megabytes(s) + ", larger than " : " is larger than ") + ContentLimits.Describe(limit), "make the file smaller");

    private static string Quoted(string path) => "\"" + Path.GetFileName(path) + "\"";

    private static bool IsRegular(byte[] statx) => (BitConverter.ToUInt16(statx, StatxModeOffset) & 0xF000) == 0x8000;

    // The statx record has one layout on every Linux architecture, unlike stat's.
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const uint StatxType = 0x1;
    private const int AtCurrentDirectory = -100;
    private const int AtEmptyPath = 0x1000;
    private const int OpenReadOnly = 0;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, [Out] byte[] buffer);
}

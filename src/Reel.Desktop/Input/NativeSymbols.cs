using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Reel.Desktop.Input;

/// <summary>
/// Finds functions that a loaded native library holds but does not export, by name, from the library file's
/// own symbol table (64-bit little-endian ELF, as on desktop Linux). An address is trusted only when an
/// exported function found the same way lands exactly where the loader put it.
/// </summary>
internal sealed class NativeSymbols
{
    private const uint SymbolTable = 2;
    private readonly Dictionary<string, ulong> _values;
    private readonly nint _base;

    private NativeSymbols(Dictionary<string, ulong> values, nint loadBase)
    {
        _values = values;
        _base = loadBase;
    }

    /// <summary>
    /// The symbols of the loaded library whose file name starts with <paramref name="fileName"/>, checked with the
    /// exported function <paramref name="exported"/>; none where that cannot be done (another platform, a
    /// stripped library, a mismatch).
    /// </summary>
    public static NativeSymbols? Open(string fileName, string exported, params string[] wanted)
    {
        if (!OperatingSystem.IsLinux() || !BitConverter.IsLittleEndian || IntPtr.Size != 8)
        {
            return null;
        }

        try
        {
            if (FindLoaded(fileName) is not (string path, nint loadBase))
            {
                return null;
            }

            var names = new HashSet<string>(wanted, StringComparer.Ordinal) { exported };
            Dictionary<string, ulong> values = ReadSymbols(File.ReadAllBytes(path), names);
            var symbols = new NativeSymbols(values, loadBase);
            if (!NativeLibrary.TryLoad(path, out nint handle) || !NativeLibrary.TryGetExport(handle, exported, out nint real)
                || symbols.Find(exported) != real)
            {
                return null;
            }

            return symbols;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The address of function <paramref name="name"/> in this process; 0 when the table does not have it.</summary>
    public nint Find(string name) => _values.TryGetValue(name, out ulong v) && v != 0 ? _base + (nint)v : 0;

    /// <summary>The file and load address of the first mapping of a library whose file name starts as given.</summary>
    private static (string Path, nint Base)? FindLoaded(string fileName)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            string[] parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[2] != "00000000")
            {
                continue;
            }

            string path = parts[5].Trim();
            if (!System.IO.Path.GetFileName(path).StartsWith(fileName, StringComparison.Ordinal))
            {
                continue;
            }

            string start = parts[0][..parts[0].IndexOf('-', StringComparison.Ordinal)];
            return (path, (nint)Convert.ToInt64(start, 16));
        }

        return null;
    }

    private static Dictionary<string, ulong> ReadSymbols(byte[] elf, HashSet<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        ReadOnlySpan<byte> f = elf;
        // "\x7fELF", 64-bit, little-endian.
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            return found;
        }

        long sectionHeaders = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> sh = f.Slice((int)(sectionHeaders + (i * entrySize)), entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable)
            {
                continue;
            }

            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long symbolSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            ReadOnlySpan<byte> strings = f.Slice((int)(sectionHeaders + (link * entrySize)), entrySize);
            long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (long s = offset; s + symbolSize <= offset + size; s += symbolSize)
            {
                ReadOnlySpan<byte> sym = f.Slice((int)s, (int)symbolSize);
                int nameAt = (int)(stringsAt + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                int end = f[nameAt..].IndexOf((byte)0);
                string name = Encoding.ASCII.GetString(f.Slice(nameAt, end));
                if (names.Contains(name))
                {
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                }
            }
        }

        return found;
    }
}

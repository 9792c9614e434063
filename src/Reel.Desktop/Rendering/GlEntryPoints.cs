using System.Runtime.InteropServices;
using Raylib_cs;

namespace Reel.Desktop.Rendering;

/// <summary>
/// GL entry points the drawing library does not wrap, taken from the pointers its own loader filled in
/// ("glad_glBlitFramebuffer" and the like), so they belong to the context the library made.
/// </summary>
internal static class GlEntryPoints
{
    /// <summary>Opens the drawing library's native module; false where it cannot be found.</summary>
    public static bool TryOpen(out IntPtr library) => NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out library);

    /// <summary>
    /// The entry point the loader put under <paramref name="name"/>; zero where there is none. The library keeps each
    /// loaded entry point in an exported variable, so the export is the variable's address.
    /// </summary>
    public static IntPtr Find(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out IntPtr variable) ? Marshal.ReadIntPtr(variable) : IntPtr.Zero;
}

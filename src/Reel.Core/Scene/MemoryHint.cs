using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Reel.Core;

/// <summary>
/// Hints that an object is about to be used, so a pass over many objects scattered in memory can have the next
/// ones on their way into the cache while it works on the current one. A hint changes no value and costs
/// nothing where the processor has none.
/// </summary>
public static class MemoryHint
{
    /// <summary>Asks for the first <paramref name="lines"/> 64-byte lines of <paramref name="o"/> to be loaded; nothing for null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o, int lines = 1)
    {
        if (!Sse.IsSupported || o is null)
        {
            return;
        }

        // The reference's value is the object's address at this moment; should the collector move the object
        // before the load arrives, the hint only warms a line no one reads.
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++)
        {
            Sse.Prefetch0(p + (64 * i));
        }
    }
}

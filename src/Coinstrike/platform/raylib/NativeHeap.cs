using System.Runtime.InteropServices;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// The C library's heap. The start decodes every picture and rasterises the fonts on workers
/// and frees those buffers once they are uploaded; glibc keeps the freed memory in its arenas
/// for reuse, which play never asks for again, so it is handed back once the load is over.
/// </summary>
internal static class NativeHeap
{
    /// <summary>Returns the heap's free memory to the system; nothing where the C library is not glibc.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no such call and keeps less.
        }
    }

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}

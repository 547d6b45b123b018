using System.Runtime.InteropServices;

namespace Vellacord.Desktop;

/// <summary>
/// glibc's allocator, kept small: by default every thread that allocates while another does gets
/// an arena of its own (up to eight per core), and freed memory stays in each of them. The drawing
/// threads, the sound thread and the decoders allocate little, so two arenas serve them all.
/// </summary>
static class NativeHeap
{
    const int ArenaMax = -8;
    const int Arenas = 2;

    /// <summary>Call first thing: threads that already have an arena keep it.</summary>
    public static void LimitArenas()
    {
        try
        {
            _ = mallopt(ArenaMax, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its allocator is its own business.
        }
    }

    /// <summary>Gives the pages of freed memory back to the system (a decoder's buffers, say).</summary>
    public static void Trim()
    {
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc")]
    static extern int mallopt(int param, int value);

    [DllImport("libc")]
    static extern int malloc_trim(nuint pad);
}

using System.Runtime.InteropServices;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// The C heap on Linux: by default every thread that paints or loads gets an arena of its own,
/// which holds on to what start-up freed. Two arenas are plenty for a game that paints on one
/// thread and draws on another, and what start-up left behind is handed back once it is done.
/// </summary>
internal static partial class NativeMemoryTuning
{
    private const int ArenaMax = -8; // M_ARENA_MAX

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Call first thing, before other threads start.</summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallOpt(ArenaMax, 2); } // a refusal leaves the default arenas: more memory, same behaviour
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc
    }

    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); } // it only tells whether anything was given back
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

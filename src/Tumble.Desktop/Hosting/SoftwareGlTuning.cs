using System.Runtime.InteropServices;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// Mesa's software renderer splits every draw over as many rasteriser threads as there are cores.
/// The game's frames are small changes (a shaking group, a popping piece): the threads spend more
/// time waking and waiting for each other than drawing, so one thread draws the same picture on
/// about half the CPU and still keeps the frame rate. Hardware drivers ignore the setting, and a
/// value the player set stays.
/// </summary>
internal static partial class SoftwareGlTuning
{
    private const string Threads = "LP_NUM_THREADS";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Call before the first OpenGL context is made (the driver reads it then, once).</summary>
    public static void OneRasteriserThread()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Threads) != null) return;
        try
        {
            // The driver reads the C environment, which the runtime's own setter leaves alone.
            if (SetEnv(Threads, "1", 0) == 0) Environment.SetEnvironmentVariable(Threads, "1");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc: the default
    }
}

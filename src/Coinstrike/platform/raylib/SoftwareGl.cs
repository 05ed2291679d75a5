using System.Runtime.InteropServices;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// Mesa's software rasteriser (llvmpipe) starts one render thread per core. For this game's
/// frames a few threads fill as fast as fifteen and cost far less CPU, so before the GL library
/// loads the game caps them. The variable is read only by Mesa's software drivers; a GPU driver
/// never looks at it, and a value the player set is kept.
/// </summary>
internal static class SoftwareGl
{
    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>The cap for a machine with this many cores: half of them, at most 4, at least 1.</summary>
    public static int ThreadsFor(int cores) => Math.Clamp(cores / 2, 1, 4);

    /// <summary>Sets the cap in the process's own environment, where the driver reads it; call before the window opens.</summary>
    public static void CapThreads()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return;
        int n = ThreadsFor(Environment.ProcessorCount);
        try
        {
            // The driver reads the C library's environment, which .NET's own copy does not reach.
            if (setenv(ThreadsVariable, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) != 0)
                Log.Warn("Could not cap the software renderer's threads");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warn("Could not cap the software renderer's threads: " + e.Message);
        }
    }

    [DllImport("libc", CharSet = CharSet.Ansi, SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}

using System.Runtime;

namespace Coinstrike.Platform;

/// <summary>
/// The runtime's start-up profile: each start notes the methods it compiled, in a file in the data
/// folder, and the next start compiles those on background threads before the main thread needs
/// them. The game's own code is compiled on first use, so without it the first frames of a start
/// wait for the compiler.
/// </summary>
public static class StartupJit
{
    /// <summary>Starts using and recording the profile of this kind of start (window or headless); a folder that cannot take it only loses the gain.</summary>
    public static void Use(string dataFolder, string kind)
    {
        try
        {
            ProfileOptimization.SetProfileRoot(dataFolder);
            ProfileOptimization.StartProfile($"startup-{kind}.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn("The start-up profile is off: " + e.Message);
        }
    }
}

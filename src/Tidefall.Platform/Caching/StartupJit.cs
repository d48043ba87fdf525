using System.Runtime;

namespace Tidefall.Platform.Caching;

/// <summary>
/// The runtime's multi-core JIT for the start of a program: the methods one start compiles are written to a profile
/// in the cache folder, and the next start compiles them on other cores ahead of the main thread's need, which cuts
/// the JIT wait before the first frame. A missing, stale or damaged profile only means no head start: the runtime
/// checks it against the loaded assemblies and writes a fresh one.
/// </summary>
public static class StartupJit
{
    public const string ProfileFile = "startup.jitprofile";

    /// <summary>Starts using and recording the profile in <paramref name="cacheFolder"/>; false when the folder cannot be made.</summary>
    public static bool Start(string cacheFolder)
    {
        try
        {
            Directory.CreateDirectory(cacheFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        ProfileOptimization.SetProfileRoot(cacheFolder);
        ProfileOptimization.StartProfile(ProfileFile);
        return true;
    }
}

using Tidefall.Platform.Tests.Storage;

namespace Tidefall.Platform.Tests;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; the settings crash test starts this assembly as a
/// child process (<c>dotnet Tidefall.Platform.Tests.dll store-writer FOLDER</c>) and kills it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["store-writer", var folder]) return CrashWorkload.RunWriter(folder);
        Console.Error.WriteLine("Usage: Tidefall.Platform.Tests store-writer FOLDER");
        return 2;
    }
}

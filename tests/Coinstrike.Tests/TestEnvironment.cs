using System.Runtime.CompilerServices;

namespace Coinstrike.Tests;

internal static class TestEnvironment
{
    /// <summary>
    /// The games and tools the tests start inherit this: without the runtime's debugging and
    /// diagnostics channels, a game a test kills leaves no pipe or socket behind in the shared
    /// temporary folder.
    /// </summary>
    [ModuleInitializer]
    internal static void Prepare() => Environment.SetEnvironmentVariable("DOTNET_EnableDiagnostics", "0");
}

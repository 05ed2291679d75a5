using System.Reflection;
using System.Reflection.PortableExecutable;

namespace Coinstrike.Tests.Shell;

/// <summary>The game the tests run is the one the build precompiled, where the build was asked to.</summary>
public sealed class PrecompiledBuildTests
{
    // The build's choice, written into this assembly by the test project.
    private static bool Precompiled => typeof(PrecompiledBuildTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Any(a => a.Key == "ReadyToRun" && a.Value == "true");

    public static TheoryData<string> Shipped => new()
    {
        "Coinstrike.dll", "Raylib-cs.dll", "Microsoft.Data.Sqlite.dll", "SQLitePCLRaw.core.dll",
        "SQLitePCLRaw.provider.e_sqlite3.dll", "StbImageSharp.dll", "Tmds.DBus.Protocol.dll",
    };

    [SkippableTheory]
    [MemberData(nameof(Shipped))]
    public void The_game_and_its_libraries_beside_the_tests_hold_precompiled_code(string file)
    {
        Skip.IfNot(Precompiled, "a plain build (not linux-x64, or -p:ReadyToRun=false)");
        using var pe = new PEReader(File.OpenRead(Path.Combine(AppContext.BaseDirectory, file)));
        Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{file} holds no precompiled code");
    }
}

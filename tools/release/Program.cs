using System.Diagnostics;
using System.Text.Json;

// The packages keep Unix file modes (a launcher's execute bit), so they are made on Linux.
[assembly: System.Runtime.Versioning.UnsupportedOSPlatform("windows")]

namespace Coinstrike.Release;

/// <summary>
/// <c>dotnet run --project tools/release -- [PLATFORM...]</c>: self-contained builds of the game
/// for each platform (all of them when none is named), packed into dist/.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("Usage: dotnet run --project tools/release -- [PLATFORM...]\n\nPlatforms: " + string.Join(", ", Target.All.Select(t => t.Rid))
                + " (default: all). The packages are written into dist/.");
            return 0;
        }
        var targets = new List<Target>();
        foreach (var a in args)
        {
            var t = Target.Find(a);
            if (t == null)
            {
                Console.Error.WriteLine($"release: '{a}' is not a platform ({string.Join(", ", Target.All.Select(x => x.Rid))})");
                return 2;
            }
            if (!targets.Contains(t)) targets.Add(t);
        }
        if (targets.Count == 0) targets.AddRange(Target.All);
        try
        {
            var repo = Repo.Find();
            Directory.CreateDirectory(repo.Dist);
            Console.WriteLine($"Coinstrike {repo.Version}: {string.Join(", ", targets.Select(t => t.Rid))}");
            var made = new List<string>();
            foreach (var t in targets)
            {
                var clock = Stopwatch.StartNew();
                string app = Publish(repo, t);
                made.AddRange(t.Kind switch
                {
                    BinaryKind.Elf => LinuxPackages.Make(repo, t, app),
                    BinaryKind.Pe => [WindowsPackage.Make(repo, t, app)],
                    _ => [MacPackage.Make(repo, t, app)],
                });
                Console.WriteLine($"  {t.Rid}: {clock.Elapsed.TotalSeconds:0.0} s");
            }
            foreach (var f in made)
                Console.WriteLine($"{Path.GetRelativePath(repo.Root, f)}  {new FileInfo(f).Length / 1e6:0.0} MB");
            return 0;
        }
        catch (ReleaseError e)
        {
            Console.Error.WriteLine("release: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// A self-contained build of the game for the target, in its own folders so it never touches
    /// the development build. Only the framework's own libraries are trimmed (the game and its
    /// packages find their parts by reflection and stay whole), and everything is precompiled.
    /// </summary>
    private static string Publish(Repo repo, Target t)
    {
        string work = Path.Combine(repo.Dist, "build", t.Rid);
        string app = Path.Combine(work, "app");
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        Shell.Run("dotnet", [
            "publish", Path.Combine(repo.Root, "src", "Coinstrike", "Coinstrike.csproj"),
            "-c", "Release", "-r", t.Rid, "--self-contained", "--nologo", "-v", "quiet",
            "--artifacts-path", Path.Combine(repo.Dist, "build", "artifacts"),
            "-o", app,
            // The build's own precompiling is for development builds of this machine; a release precompiles when it publishes.
            "-p:ReadyToRun=false", "-p:PublishReadyToRun=true",
            "-p:PublishTrimmed=true", "-p:TrimMode=partial", "-p:SuppressTrimAnalysisWarnings=true",
            "-p:DebugType=none", "-p:GenerateDocumentationFile=false",
        ], quiet: true);
        CheckNatives(t, app);
        return app;
    }

    /// <summary>Each release carries the program and the native libraries of its own platform and processor.</summary>
    internal static void CheckNatives(Target t, string app)
    {
        foreach (var file in t.Natives.Prepend(t.Program))
        {
            string path = Path.Combine(app, file);
            if (!File.Exists(path)) throw new ReleaseError($"{t.Rid}: {file} is missing from the build");
            if (BinaryHeader.Mismatch(path, t.Kind, t.Arch) is string bad) throw new ReleaseError($"{t.Rid}: {file} is {bad}");
        }
        if (!File.Exists(Path.Combine(app, "assets", "settings", "build.json"))) throw new ReleaseError($"{t.Rid}: the assets are missing from the build");
    }
}

/// <summary>The checkout the release is made from: its folders and the game's version.</summary>
public sealed record Repo(string Root, string Version)
{
    public string Dist => Path.Combine(Root, "dist");
    public string Assets => Path.Combine(Root, "src", "Coinstrike", "assets");
    public string Files => Path.Combine(Root, "tools", "release", "files");

    public static Repo Find()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Coinstrike.slnx")))
                return new Repo(d.FullName, ReadVersion(Path.Combine(d.FullName, "src", "Coinstrike", "assets", "settings", "build.json")));
        throw new ReleaseError("run it inside the Coinstrike checkout (no Coinstrike.slnx above the working folder)");
    }

    /// <summary>The version from the game's build settings, the one place it is kept.</summary>
    public static string ReadVersion(string buildJson)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(buildJson));
        string v = doc.RootElement.GetProperty("version").GetString() ?? "";
        if (!System.Text.RegularExpressions.Regex.IsMatch(v, @"^\d+(\.\d+){1,3}(-[0-9A-Za-z.]+)?$"))
            throw new ReleaseError($"{buildJson}: \"{v}\" is not a version");
        return v;
    }

    /// <summary>The day of the latest commit (a release made twice from one commit is the same), or today outside git.</summary>
    public DateTimeOffset Date
    {
        get
        {
            try
            {
                string s = Shell.Run("git", ["-C", Root, "log", "-1", "--format=%ct"], quiet: true).Trim();
                return DateTimeOffset.FromUnixTimeSeconds(long.Parse(s, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is ReleaseError or FormatException)
            {
                return DateTimeOffset.UtcNow;
            }
        }
    }
}

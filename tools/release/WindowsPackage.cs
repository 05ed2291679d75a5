using System.IO.Compression;

namespace Coinstrike.Release;

/// <summary>Windows: a zip of the game's folder, to unpack anywhere and start Coinstrike.exe.</summary>
internal static class WindowsPackage
{
    public static string Make(Repo repo, Target t, string app)
    {
        // Inside, one folder named for the version, so an unpacked release never mixes with another.
        string staged = Path.Combine(Path.GetDirectoryName(app)!, "zip", $"Coinstrike-{repo.Version}");
        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
        Directory.Move(app, staged);
        string zip = Path.Combine(repo.Dist, $"coinstrike-{repo.Version}-{t.Rid}.zip");
        File.Delete(zip);
        ZipFile.CreateFromDirectory(staged, zip, CompressionLevel.SmallestSize, includeBaseDirectory: true);
        return zip;
    }
}

/*
 * Turns a published macOS build into a zipped application bundle and returns the zip's path. Make
 * moves the build into the bundle, fills in the plist, draws the icons through Icons and packs
 * them with IconSet. CheckLayout then reads the result back from disk, so a bad bundle stops the
 * release before anything is zipped. Last, the zip itself is reopened to confirm that the program
 * is there with its execute bit.
 */
using System.IO.Compression;
using System.Xml.Linq;

namespace Coinstrike.Release;

/// <summary>
/// macOS: Coinstrike.app (Info.plist, the game in Contents/MacOS, the icon set in
/// Contents/Resources), zipped. It is built and its layout checked here; it runs only on a Mac.
/// </summary>
internal static class MacPackage
{
    // The icon set: each entry's type and its picture's size.
    internal static readonly (string type, int size)[] IconTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public static string Make(Repo repo, Target t, string app)
    {
        string work = Path.GetDirectoryName(app)!;
        string bundle = Path.Combine(work, "bundle", "Coinstrike.app");
        string contents = Path.Combine(bundle, "Contents");
        Directory.CreateDirectory(contents);
        // This moves the build rather than copying it, so the app folder is gone afterwards.
        // Contents must already exist and MacOS must not.
        Directory.Move(app, Path.Combine(contents, "MacOS"));
        var build = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(repo.Assets, "settings", "build.json"))).RootElement;
        // The rights text is escaped because it lands inside XML; ReadVersion's pattern already
        // keeps markup characters out of the version.
        string plist = File.ReadAllText(Path.Combine(repo.Files, "Info.plist"))
            .Replace("@VERSION@", repo.Version, StringComparison.Ordinal)
            .Replace("@RIGHTS@", System.Security.SecurityElement.Escape(build.GetProperty("rights").GetString()), StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(contents, "Info.plist"), plist);
        File.WriteAllText(Path.Combine(contents, "PkgInfo"), "APPL????");
        // Several icon types share a size, so Distinct has each picture drawn once: 11 entries
        // need 7 PNGs, and icp5 and ic11 both use the 32 one.
        var pngs = Icons.Make(repo, Path.Combine(work, "icons"), IconTypes.Select(i => i.size).Distinct());
        Directory.CreateDirectory(Path.Combine(contents, "Resources"));
        File.WriteAllBytes(Path.Combine(contents, "Resources", "Coinstrike.icns"), IconSet.Icns(IconTypes.Select(i => (i.type, File.ReadAllBytes(pngs[i.size])))));
        File.SetUnixFileMode(Path.Combine(contents, "MacOS", "Coinstrike"), File.GetUnixFileMode(Path.Combine(contents, "MacOS", "Coinstrike"))
            | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        // Must follow the plist, icon and file mode steps, since it checks what each of them left
        // on disk.
        CheckLayout(bundle, t, repo.Version);

        string zip = Path.Combine(repo.Dist, $"coinstrike-{repo.Version}-{t.Rid}.zip");
        // CreateFromDirectory throws if the zip already exists, as it does when the same version
        // is packed again.
        File.Delete(zip);
        // The zip keeps the program's execute bit, which Finder's unpacking gives back.
        ZipFile.CreateFromDirectory(Path.GetDirectoryName(bundle)!, zip, CompressionLevel.SmallestSize, includeBaseDirectory: false);
        using (var z = ZipFile.OpenRead(zip))
        {
            var exe = z.GetEntry("Coinstrike.app/Contents/MacOS/Coinstrike") ?? throw new ReleaseError($"{t.Rid}: the zip lacks the program");
            // The high 16 bits hold the Unix mode, and 0x40 is the owner's execute bit: 0755
            // (0x1ED) passes, 0644 (0x1A4) does not.
            if (((exe.ExternalAttributes >> 16) & 0x40) == 0) throw new ReleaseError($"{t.Rid}: the zip lost the program's execute bit");
        }
        return zip;
    }

    /// <summary>What macOS needs to start the bundle: the plist's keys, the program it names for this processor, the icon it names.</summary>
    internal static void CheckLayout(string bundle, Target t, string version)
    {
        string contents = Path.Combine(bundle, "Contents");
        var dict = XDocument.Load(Path.Combine(contents, "Info.plist")).Root?.Element("dict") ?? throw new ReleaseError("Info.plist has no dict");
        // A plist dict is a flat run of key, value, key, value, so each key's value is the element
        // right after it.
        var keys = dict.Elements("key").ToDictionary(k => k.Value, k => (k.ElementsAfterSelf().First().Value));
        string Need(string key) => keys.TryGetValue(key, out var v) && v.Length > 0 ? v : throw new ReleaseError($"{t.Rid}: Info.plist lacks {key}");
        if (Need("CFBundlePackageType") != "APPL") throw new ReleaseError($"{t.Rid}: Info.plist is not an application's");
        if (Need("CFBundleShortVersionString") != version || Need("CFBundleVersion") != version) throw new ReleaseError($"{t.Rid}: Info.plist has another version than {version}");
        Need("CFBundleIdentifier");
        string exe = Path.Combine(contents, "MacOS", Need("CFBundleExecutable"));
        if (!File.Exists(exe)) throw new ReleaseError($"{t.Rid}: the program Info.plist names is not in Contents/MacOS");
        if ((File.GetUnixFileMode(exe) & UnixFileMode.UserExecute) == 0) throw new ReleaseError($"{t.Rid}: the program is not executable");
        Program.CheckNatives(t, Path.Combine(contents, "MacOS"));
        string icns = Path.Combine(contents, "Resources", Need("CFBundleIconFile"));
        byte[] head = File.Exists(icns) ? File.ReadAllBytes(icns)[..8] : [];
        // Bytes 4 to 7 are the big-endian total that IconSet.Icns writes, its own 8-byte header
        // included: a 1000-byte body gives 1008, or 00 00 03 F0. A missing file leaves head empty
        // and fails the length test first.
        if (head.Length < 8 || System.Text.Encoding.ASCII.GetString(head, 0, 4) != "icns" || (head[4] << 24 | head[5] << 16 | head[6] << 8 | head[7]) != new FileInfo(icns).Length)
            throw new ReleaseError($"{t.Rid}: the icon set is missing or not whole");
    }
}

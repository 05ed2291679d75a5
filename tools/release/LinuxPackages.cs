using System.Globalization;
using System.Text.Json;

namespace Coinstrike.Release;

/// <summary>
/// Linux: a tar.gz with a launcher, and a .deb built with dpkg's own tools that installs into the
/// standard places: the game in /usr/lib/coinstrike, the coinstrike command in /usr/bin, the desktop
/// entry, the theme icons, the AppStream metadata and the man page under /usr/share.
/// </summary>
internal static class LinuxPackages
{
    public const string AppId = "com.coinstrike.Coinstrike";

    // Starts the game beside it, wherever the package was unpacked; plain sh, no other program.
    private const string Launcher = """
        #!/bin/sh
        # Coinstrike: starts the game installed next to this command.
        case "$0" in
          */*) here="${0%/*}" ;;
          *) here=/usr/bin ;;
        esac
        exec "$here/@GAME@" "$@"

        """;

    public static IEnumerable<string> Make(Repo repo, Target t, string app)
    {
        string work = Path.GetDirectoryName(app)!;
        // LTTng tracing support: it needs liblttng, which players do not have, and nothing asks for it.
        File.Delete(Path.Combine(app, "libcoreclrtraceptprovider.so"));
        // The runtime's own copy of zlib, for compressed streams: the game reads and writes none
        // (its web requests ask for no compression), and Debian wants no second zlib.
        File.Delete(Path.Combine(app, "libSystem.IO.Compression.Native.so"));
        // A debugger's and a crash dump's helpers: a player's game runs without them.
        foreach (var tool in new[] { "createdump", "libmscordbi.so", "libmscordaccore.so" }) File.Delete(Path.Combine(app, tool));
        var date = repo.Date;
        var links = JsonDocument.Parse(File.ReadAllText(Path.Combine(repo.Assets, "settings", "links.json"))).RootElement;
        var build = JsonDocument.Parse(File.ReadAllText(Path.Combine(repo.Assets, "settings", "build.json"))).RootElement;
        var text = new Dictionary<string, string>
        {
            ["@VERSION@"] = repo.Version,
            ["@DATE@"] = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            ["@SITE@"] = links.GetProperty("site").GetString()!,
            ["@PUBLISHER@"] = links.GetProperty("publisher").GetString()!,
            ["@RIGHTS@"] = build.GetProperty("rights").GetString()!,
        };
        text["@SCREENSHOTS@"] = Screenshots(repo, text["@SITE@"]);
        text["@MAINTAINER@"] = $"{text["@PUBLISHER@"]} <packages@{new Uri(text["@SITE@"]).Host}>";

        // The shared files: desktop entry, icons, metainfo, man page, for both packages.
        string share = Path.Combine(work, "share");
        Copy(Fill(repo, "coinstrike.desktop", text), Path.Combine(share, "applications", AppId + ".desktop"));
        Copy(Fill(repo, "metainfo.xml", text), Path.Combine(share, "metainfo", AppId + ".metainfo.xml"));
        Gzip(Fill(repo, "coinstrike.6", text), Path.Combine(share, "man", "man6", "coinstrike.6.gz"));
        foreach (var (size, png) in Icons.Make(repo, Path.Combine(work, "icons"), Icons.ThemeSizes))
            Copy(File.ReadAllBytes(png), Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "coinstrike.png"));
        Validate(share);
        Strip(app);

        yield return Tarball(repo, t, app, share);
        yield return Deb(repo, t, app, share, text, date);
    }

    /// <summary>The screenshots of docs/screens, at the site that publishes that folder.</summary>
    private static string Screenshots(Repo repo, string site)
    {
        string dir = Path.Combine(repo.Root, "docs", "screens");
        var shots = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png").OrderBy(f => f, StringComparer.Ordinal).ToArray() : [];
        if (shots.Length == 0) throw new ReleaseError("docs/screens has no screenshots (*.png) for the AppStream metadata");
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < shots.Length; i++)
        {
            string name = Path.GetFileName(shots[i]);
            string caption = Path.GetFileNameWithoutExtension(name).Split('-', 2)[^1].Replace('-', ' ');
            sb.Append($"    <screenshot{(i == 0 ? " type=\"default\"" : "")}>\n");
            sb.Append($"      <caption>{char.ToUpperInvariant(caption[0])}{caption[1..]}</caption>\n");
            sb.Append($"      <image>{site.TrimEnd('/')}/screens/{name}</image>\n");
            sb.Append("    </screenshot>\n");
        }
        return sb.ToString().TrimEnd('\n');
    }

    private static byte[] Fill(Repo repo, string template, IReadOnlyDictionary<string, string> text)
    {
        string s = File.ReadAllText(Path.Combine(repo.Files, template));
        foreach (var (k, v) in text) s = s.Replace(k, v, StringComparison.Ordinal);
        return System.Text.Encoding.UTF8.GetBytes(s);
    }

    private static void Copy(byte[] bytes, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.WriteAllBytes(to, bytes);
    }

    /// <summary>gzip -9n: no name nor time inside, as Debian wants.</summary>
    private static void Gzip(byte[] bytes, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        string plain = to[..^3];
        File.WriteAllBytes(plain, bytes);
        Shell.Run("gzip", ["-9nf", plain]);
    }

    /// <summary>The desktop's own checkers; a release they refuse is not made.</summary>
    private static void Validate(string share)
    {
        Shell.Run("desktop-file-validate", [Path.Combine(share, "applications", AppId + ".desktop")]);
        Shell.Run("appstreamcli", ["validate", "--no-net", Path.Combine(share, "metainfo", AppId + ".metainfo.xml")]);
    }

    /// <summary>The native files without their symbols, as Debian ships them.</summary>
    private static void Strip(string app)
    {
        var natives = Directory.GetFiles(app, "*.so").Append(Path.Combine(app, "Coinstrike")).ToList();
        Shell.Run("strip", ["--strip-unneeded", "--remove-section=.comment", "--remove-section=.note", .. natives]);
        foreach (var f in Directory.EnumerateFiles(app, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(f, natives.Contains(f) && !f.EndsWith(".so", StringComparison.Ordinal) ? Exec : Plain);
    }

    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Exec = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, overwrite: true);
        }
    }

    private static void WriteLauncher(string path, string game)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Launcher.Replace("@GAME@", game, StringComparison.Ordinal));
        File.SetUnixFileMode(path, Exec);
    }

    /// <summary>coinstrike-VERSION-linux-x64/: the coinstrike launcher, the game under lib/ and the desktop files under share/.</summary>
    private static string Tarball(Repo repo, Target t, string app, string share)
    {
        string name = $"coinstrike-{repo.Version}-{t.Rid}";
        string root = Path.Combine(Path.GetDirectoryName(app)!, "tar", name);
        CopyTree(app, Path.Combine(root, "lib"));
        CopyTree(share, Path.Combine(root, "share"));
        WriteLauncher(Path.Combine(root, "coinstrike"), "lib/Coinstrike");
        string tar = Path.Combine(repo.Dist, name + ".tar.gz");
        Shell.Run("tar", ["--sort=name", "--owner=0", "--group=0", "--numeric-owner", $"--mtime=@{repo.Date.ToUnixTimeSeconds()}",
            "-czf", tar, "-C", Path.GetDirectoryName(root)!, name]);
        return tar;
    }

    private static string Deb(Repo repo, Target t, string app, string share, IReadOnlyDictionary<string, string> text, DateTimeOffset date)
    {
        string src = Path.Combine(Path.GetDirectoryName(app)!, "deb");
        string pkg = Path.Combine(src, "debian", "coinstrike");
        CopyTree(app, Path.Combine(pkg, "usr", "lib", "coinstrike"));
        CopyTree(share, Path.Combine(pkg, "usr", "share"));
        // Debian's place for games' commands, and /usr/bin too, as not every PATH has /usr/games (root's has not).
        WriteLauncher(Path.Combine(pkg, "usr", "games", "coinstrike"), "../lib/coinstrike/Coinstrike");
        Directory.CreateDirectory(Path.Combine(pkg, "usr", "bin"));
        File.CreateSymbolicLink(Path.Combine(pkg, "usr", "bin", "coinstrike"), "../games/coinstrike");
        string doc = Path.Combine(pkg, "usr", "share", "doc", "coinstrike");
        Copy(Fill(repo, "copyright", text), Path.Combine(doc, "copyright"));
        string stamp = date.ToString("ddd, dd MMM yyyy HH:mm:ss +0000", CultureInfo.InvariantCulture);
        string maintainer = text["@MAINTAINER@"];
        string changelog = $"coinstrike ({repo.Version}) unstable; urgency=medium\n\n  * Release {repo.Version}.\n\n -- {maintainer}  {stamp}\n";
        Copy(System.Text.Encoding.UTF8.GetBytes(changelog), Path.Combine(src, "debian", "changelog"));
        Gzip(System.Text.Encoding.UTF8.GetBytes(changelog), Path.Combine(doc, "changelog.gz"));
        foreach (var d in Directory.EnumerateDirectories(pkg, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(d, Exec | UnixFileMode.UserExecute);
        foreach (var f in Directory.EnumerateFiles(Path.Combine(pkg, "usr", "share"), "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(f, Plain);

        Copy(Fill(repo, "control", text), Path.Combine(src, "debian", "control"));

        // The libraries the native files link against, as Debian names them.
        var elves = Directory.GetFiles(Path.Combine(pkg, "usr", "lib", "coinstrike"), "*.so").Append(Path.Combine(pkg, "usr", "lib", "coinstrike", "Coinstrike"));
        Shell.Run("dpkg-shlibdeps", ["-Tdebian/substvars", "--ignore-missing-info", .. elves.Select(e => Path.GetRelativePath(src, e))], cwd: src, quiet: true);
        Directory.CreateDirectory(Path.Combine(pkg, "DEBIAN"));
        Shell.Run("dpkg-gencontrol", ["-pcoinstrike", "-Pdebian/coinstrike", "-Tdebian/substvars"], cwd: src);
        File.SetUnixFileMode(Path.Combine(pkg, "DEBIAN"), Exec | UnixFileMode.UserExecute);
        // What dh_md5sums would write: the sums of the installed files, for debsums and dpkg --verify.
        var sums = Directory.EnumerateFiles(pkg, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Path.Combine(pkg, "DEBIAN"), StringComparison.Ordinal) && !new FileInfo(f).Attributes.HasFlag(FileAttributes.ReparsePoint))
            .Select(f => Path.GetRelativePath(pkg, f)).OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(Path.Combine(pkg, f)))) + "  " + f + "\n");
        File.WriteAllText(Path.Combine(pkg, "DEBIAN", "md5sums"), string.Concat(sums));
        File.SetUnixFileMode(Path.Combine(pkg, "DEBIAN", "md5sums"), Plain);
        string deb = Path.Combine(repo.Dist, $"coinstrike_{repo.Version}_amd64.deb");
        Shell.Run("dpkg-deb", ["--root-owner-group", "-Zxz", "--build", pkg, deb], quiet: true);
        return deb;
    }
}

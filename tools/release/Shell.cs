/*
 * Starts a command-line tool, waits for it to end and hands back its standard output. A tool that
 * cannot be started or exits with a code other than 0 becomes a ReleaseError, which Program.Main
 * prints before returning 1; Repo.Date catches it instead and falls back to the current time.
 */
using System.Diagnostics;

namespace Coinstrike.Release;

/// <summary>Runs the outside tools the packages are made with; a tool that fails stops the release.</summary>
internal static class Shell
{
    public static string Run(string program, IEnumerable<string> args, string? cwd = null, bool quiet = false, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd ?? Environment.CurrentDirectory };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // These are added to the inherited environment and replace variables of the same name.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new ReleaseError($"{program} is not installed ({e.Message}){Hint(program)}");
        }
        using (p)
        {
            // Both streams are drained while the tool runs; waiting first could hang forever once
            // the tool fills a pipe nobody reads.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new ReleaseError($"{program} {string.Join(' ', psi.ArgumentList)} failed ({p.ExitCode}):\n{stdout.Result}{stderr.Result}");
            // Warnings from a successful tool are shown unless quiet; its standard output goes
            // only to the caller.
            if (!quiet && stderr.Result.Length > 0) Console.Error.Write(stderr.Result);
            return stdout.Result;
        }
    }

    /// <summary>The Debian package a missing tool comes in.</summary>
    private static string Hint(string program) => program switch
    {
        "dpkg-deb" or "dpkg-shlibdeps" or "dpkg-gencontrol" => " (apt-get install dpkg-dev)",
        "convert" => " (apt-get install imagemagick)",
        "desktop-file-validate" => " (apt-get install desktop-file-utils)",
        "appstreamcli" => " (apt-get install appstream)",
        "lintian" => " (apt-get install lintian)",
        "strip" => " (apt-get install binutils)",
        _ => "",
    };

    public static bool Has(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, program)));
}

internal sealed class ReleaseError(string message) : Exception(message);

using System.Diagnostics;
using System.Globalization;

namespace Coinstrike.Platform;

/// <summary>
/// Hands a link to the desktop (xdg-open on Linux, open on macOS, the URL handler on Windows) as
/// one argument of a started program: no shell reads it, and the game never waits for the browser.
/// Only ever reached through <see cref="SafeUrlOpener"/>.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly string program;
    private readonly string[] leadingArguments;
    private readonly string? searchPath;
    private bool missingLogged;

    /// <summary>The platform's own opener, found on the PATH.</summary>
    public DesktopUrlOpener() : this(DefaultCommand(), Environment.GetEnvironmentVariable("PATH")) { }

    /// <param name="command">the program, then any arguments that go before the link</param>
    /// <param name="searchPath">folders to look for the program in, as in PATH</param>
    public DesktopUrlOpener(IReadOnlyList<string> command, string? searchPath)
    {
        if (command.Count == 0) throw new ArgumentException("no program", nameof(command));
        program = command[0];
        leadingArguments = command.Skip(1).ToArray();
        this.searchPath = searchPath;
    }

    public static IReadOnlyList<string> DefaultCommand() =>
        OperatingSystem.IsWindows() ? ["rundll32.exe", "url.dll,FileProtocolHandler"]
        : OperatingSystem.IsMacOS() ? ["open"]
        : ["xdg-open"];

    public bool Open(string url)
    {
        // The policy has already checked it; a link that could pass for an option or break a line
        // still never reaches a program's command line.
        if (string.IsNullOrEmpty(url) || url[0] == '-' || url.Any(char.IsControl))
        {
            Log.Warn("Link not opened (not a plain link): " + UrlPolicy.Shown(url));
            return false;
        }
        var path = Find();
        if (path == null)
        {
            if (!missingLogged) Log.Warn($"Links cannot be opened: {program} is not installed (not found on the PATH)");
            missingLogged = true;
            return false;
        }
        var start = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in leadingArguments) start.ArgumentList.Add(a);
        start.ArgumentList.Add(url);
        var process = new Process { StartInfo = start };
        string? firstError = null;
        // Read both pipes to the end so a chatty browser never blocks on a full one.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (firstError == null && !string.IsNullOrWhiteSpace(e.Data)) firstError = e.Data;
        };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Link not opened: {Path.GetFileName(path)} could not be started ({e.Message})");
            process.Dispose();
            return false;
        }
        try { process.StandardInput.Close(); }
        catch (IOException) { }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _ = Watch(process, Path.GetFileName(path), () => firstError);
        return true;
    }

    // Off the main thread: says when the opener failed, then lets the process go.
    private static async Task Watch(Process process, string name, Func<string?> firstError)
    {
        try
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
                Log.Warn($"{name} ended with code {process.ExitCode.ToString(CultureInfo.InvariantCulture)}" +
                    (firstError() is { } line ? ": " + UrlPolicy.Shown(line) : ""));
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
        finally
        {
            process.Dispose();
        }
    }

    /// <summary>The program's full path, or null. An empty PATH entry (the working folder) is never searched.</summary>
    private string? Find()
    {
        if (Path.IsPathFullyQualified(program)) return IsProgram(program) ? program : null;
        foreach (var dir in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir)) continue;
            var candidate = Path.Combine(dir, program);
            if (IsProgram(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsProgram(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}

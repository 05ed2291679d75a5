namespace Coinstrike.Platform;

/// <summary>Where saves, prefs and the log live.</summary>
public static class DataFolder
{
    public const string AppName = "Coinstrike";

    /// <summary>The per-user folder by each system's convention: %APPDATA%\Coinstrike on Windows, ~/Library/Application Support/Coinstrike on macOS, ~/.config/Coinstrike on Linux.</summary>
    public static string Default() => For(Current, folder => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.Create));

    public enum SystemKind { Linux, Windows, MacOS }

    public static SystemKind Current =>
        OperatingSystem.IsWindows() ? SystemKind.Windows : OperatingSystem.IsMacOS() ? SystemKind.MacOS : SystemKind.Linux;

    /// <summary>The folder on <paramref name="system"/>, with the system's known folders from <paramref name="known"/>.</summary>
    internal static string For(SystemKind system, Func<Environment.SpecialFolder, string> known)
    {
        string root;
        if (system == SystemKind.MacOS)
        {
            // .NET's ApplicationData is ~/.config there too; Mac programs keep their data in Application Support.
            string home = known(Environment.SpecialFolder.UserProfile);
            root = string.IsNullOrEmpty(home) ? "" : Path.Combine(home, "Library", "Application Support");
        }
        else root = known(Environment.SpecialFolder.ApplicationData);
        // Without HOME this is empty, and a bare "Coinstrike" would land in whatever the working folder is.
        if (string.IsNullOrEmpty(root))
            throw new IOException("No per-user application data folder is known; pass a data folder explicitly.");
        return Path.Combine(root, AppName);
    }

    /// <summary>The full path of <paramref name="dataDirOption"/> when given, else <see cref="Default"/>; the folder is created.</summary>
    public static string Resolve(string? dataDirOption)
    {
        string path = string.IsNullOrEmpty(dataDirOption) ? Default() : dataDirOption;
        try
        {
            path = Path.GetFullPath(path);
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"Cannot create the data folder '{path}': {e.Message}", e);
        }
        return path;
    }
}

namespace Coinstrike.Platform;

/// <summary>Where saves, prefs and the log live.</summary>
public static class DataFolder
{
    public const string AppName = "Coinstrike";

    /// <summary>The per-user folder, e.g. ~/.config/Coinstrike on Linux.</summary>
    public static string Default()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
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

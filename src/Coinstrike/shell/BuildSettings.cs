using System.Text.Json;
using System.Text.RegularExpressions;
using Coinstrike.Content;

namespace Coinstrike.Shell;

/// <summary>
/// What the build says about itself, kept in <c>assets/settings/build.json</c> and checked at start:
/// its version, the rights notice shown beside it, and whether the debug menu may be opened.
/// </summary>
public sealed partial record BuildSettings(string Version, string Rights, bool Debug)
{
    public const string File = "settings/build.json";
    public const int MaxRightsLength = 80;

    /// <summary>What a scene built without the file (tools, benchmarks) shows.</summary>
    public static readonly BuildSettings Default = new("1.0.0", "Coinstrike", false);

    private static readonly string[] Fields = ["version", "rights", "debug"];

    /// <summary>The rights notice as the loading screen shows it; the settings panel's version line starts with the same.</summary>
    public string Notice => Rights.Length == 0 ? "" : "© " + Rights;

    /// <summary>
    /// The settings for the loading screen, which shows before the tables are read: a file that
    /// cannot be read gives none (the tables' load then stops with its fault).
    /// </summary>
    public static BuildSettings? TryLoad(string assetsDir)
    {
        try
        {
            return Load(assetsDir);
        }
        catch (ContentError)
        {
            return null;
        }
    }

    public static BuildSettings Load(string assetsDir) => ContentTables.Read(assetsDir, File, Parse);

    internal static BuildSettings Parse(JsonNode root)
    {
        foreach (var p in root.Properties())
            if (Array.IndexOf(Fields, p.Name) < 0)
                throw new ContentError(File, $"field \"{p.Name}\" is not a setting of the build (they are {string.Join(", ", Fields)})");
        string version = root.String("version");
        if (!VersionForm().IsMatch(version))
            throw root.Fault("version", $"must be a version such as 1.2.0 (two to four numbers, an optional -label), found \"{version}\"");
        string rights = root.String("rights");
        if (rights.Length > MaxRightsLength)
            throw root.Fault("rights", $"must be at most {MaxRightsLength} characters, found {rights.Length}");
        // Printable ASCII: the fonts always hold it, whatever the language (the © comes with the label's text).
        if (rights.Any(c => c is < ' ' or > '~'))
            throw root.Fault("rights", "must be printable ASCII on one line (the label adds the © sign itself)");
        bool debug = root.Has("debug") && root.Bool("debug");
        return new BuildSettings(version, rights.Trim(), debug);
    }

    [GeneratedRegex(@"^\d{1,5}(\.\d{1,5}){1,3}(-[0-9A-Za-z.]{1,20})?$", RegexOptions.CultureInvariant)]
    private static partial Regex VersionForm();
}

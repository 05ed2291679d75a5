using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Coinstrike.Content;
using Coinstrike.Platform;

namespace Coinstrike.Economy;

/// <summary>A value asked of the level table that is not there; the message names the level and the field.</summary>
public sealed class LevelDataMissing(string message) : KeyNotFoundException(message);

/// <summary>
/// Serves the level table (<c>data/levels.json</c>): one value by level number and field name,
/// as text. The start checks the table's shape, so here only a level or field that is not in it
/// can be missing, and asking for one says which.
/// </summary>
public sealed class ReadJson : Component
{
    /// <summary>The table's text as loaded; null when it could not be read.</summary>
    public string? file;

    /// <summary>The parsed table; null when it could not be read.</summary>
    public JsonDocument? itemData;

    protected internal override void Awake()
    {
        try
        {
            var bytes = AssetFiles.ReadBytes(engine.services.AssetsDir, ContentTables.LevelsFile);
            file = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
            itemData = JsonDocument.Parse(file, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            Log.Warn($"{ContentTables.LevelsFile}: the level table is not served: {e.Message}");
            file = null;
            itemData = null;
        }
    }

    protected internal override void OnDestroy()
    {
        itemData?.Dispose();
        itemData = null;
    }

    /// <summary>The text of field <paramref name="name"/> of level <paramref name="level"/>, as a JSON string value.</summary>
    /// <exception cref="LevelDataMissing">the table, the level or the field is not there</exception>
    public JsonValue GetValue(int level, string name) =>
        Find(level, name, out var value, out var why) ? value! : throw new LevelDataMissing(why!);

    /// <summary>As <see cref="GetValue"/>, false instead of the exception.</summary>
    public bool TryGetValue(int level, string name, out JsonValue? value) => Find(level, name, out value, out _);

    private bool Find(int level, string name, out JsonValue? value, out string? why)
    {
        value = null;
        string key = level.ToString(CultureInfo.InvariantCulture);
        why = null;
        if (itemData == null)
            why = $"{ContentTables.LevelsFile}: the level table could not be read";
        else if (!itemData.RootElement.TryGetProperty("Levels", out var levels) || levels.ValueKind != JsonValueKind.Object)
            why = $"{ContentTables.LevelsFile}: there is no \"Levels\" object";
        else if (!levels.TryGetProperty(key, out var fields) || fields.ValueKind != JsonValueKind.Object)
            why = $"{ContentTables.LevelsFile}: there is no level {key}";
        else if (!fields.TryGetProperty(name, out var field))
            why = $"{ContentTables.LevelsFile}: level {key} has no field \"{name}\"";
        else
        {
            value = JsonValue.Create(TextOf(field));
            return true;
        }
        return false;
    }

    /// <summary>A string as it stands; a number or true/false as the JSON text writes it.</summary>
    public static string TextOf(JsonElement field) => field.ValueKind == JsonValueKind.String ? field.GetString()! : field.GetRawText();
}

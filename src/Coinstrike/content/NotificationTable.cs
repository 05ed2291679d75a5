/*
 * Reads the reminder table from JSON, checks it row by row and turns it into a
 * LocalNotificationManager. Load runs Parse, which sends text keys through Key when the table is
 * localised; Manager then wraps the checked rows.
 */
using Coinstrike.Localisation;
using Coinstrike.Shell;

namespace Coinstrike.Content;

/// <summary>The reminders the game schedules when it goes to the background (notifications.json).</summary>
public sealed record NotificationTableRows(bool UseLocalisation, IReadOnlyList<TimerMap.TimerEntry> Entries);

public static class NotificationTable
{
    public const string File = "data/notifications.json";

    /// <summary>Loads the table; throws <see cref="ContentError"/> on the first fault, a text key the language table lacks included.</summary>
    public static NotificationTableRows Load(string assetsDir, LanguageTable texts) =>
        ContentTables.Read(assetsDir, File, root => Parse(root, texts));

    /// <summary>
    /// ToArray gives the manager its own array, but the entries in it are the same objects as in
    /// rows.
    /// </summary>
    public static LocalNotificationManager Manager(NotificationTableRows rows) => new()
    {
        useLocalisation = rows.UseLocalisation,
        notifications = rows.Entries.ToArray(),
    };

    private static NotificationTableRows Parse(JsonNode root, LanguageTable texts)
    {
        // Read first because it decides which fields each row must have.
        bool localised = root.Bool("useLocalisation");
        var items = root.Array("notifications", 0);
        var rows = new List<TimerMap.TimerEntry>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var row = JsonNode.Row(root.File, "", "reminder", i, items[i]);
            var unitText = row.String("unit");
            // Checked by exact name before Enum.Parse, which would also accept numeric text such
            // as "1". The comparison is case-sensitive, so "day" is refused.
            if (!Enum.GetNames<TimerMap.Unit>().Contains(unitText, StringComparer.Ordinal))
                throw row.Fault("unit", $"must be one of \"Hour\", \"Day\", \"Week\", \"Second\", found \"{unitText}\"");
            var entry = new TimerMap.TimerEntry
            {
                time = row.Int("time", 0),
                unit = Enum.Parse<TimerMap.Unit>(unitText),
                descriptions = row.Has("descriptions") ? row.String("descriptions") : "",
            };
            if (localised)
            {
                entry.title_ID_localised = Key(row, "title_ID_localised", texts);
                entry.descriptions_ID_localised = Key(row, "descriptions_ID_localised", texts);
            }
            // Without localisation the plain title and Android text are read unconditionally; with
            // it they are optional extras beside the keys.
            if (!localised || row.Has("title")) entry.title = row.String("title");
            if (!localised || row.Has("descriptions_android")) entry.descriptions_android = row.String("descriptions_android");
            rows.Add(entry);
        }
        return new NotificationTableRows(localised, rows);
    }

    // A reminder reaches the player outside the game: it must read right in every language.
    private static string Key(JsonNode row, string field, LanguageTable texts)
    {
        // Returns the key itself, not a text. One language with a missing or blank text is enough
        // to reject the row.
        var key = row.String(field);
        if (!texts.Texts.TryGetValue(key, out var versions))
            throw row.Fault(field, $"names \"{key}\", which the language table does not have");
        foreach (var code in Enum.GetNames<LocalisationManager.Language>())
            if (!versions.TryGetValue(code, out var text) || string.IsNullOrWhiteSpace(text))
                throw row.Fault(field, $"names \"{key}\", which has no {code} text");
        return key;
    }
}

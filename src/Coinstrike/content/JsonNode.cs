/*
 * Wraps one JSON object and reads its fields by type, turning each broken rule into a ContentError
 * that names the file, the row and the full field path. The typed readers fetch through Get, which
 * throws when the field is absent, then check kind and range and throw what Fault builds. Object
 * steps into a nested object by extending the field prefix, while Row starts an array item with an
 * empty prefix and a new row label. Nodes are immutable, so At and Named return relabelled copies
 * over the same element.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Coinstrike.Content;

/// <summary>
/// A JSON object plus where it sits (file, row, field prefix), so every read
/// can fail with a message that points at the exact spot.
/// </summary>
internal readonly partial struct JsonNode
{
    /// <summary>
    /// Must be a JSON object, since TryGetProperty and EnumerateObject throw on other kinds. Object
    /// and Row check this first; the constructor does not, so its caller must. The element reads
    /// from its JsonDocument, which has to stay undisposed while the node is in use.
    /// </summary>
    private readonly JsonElement element;

    public JsonNode(string file, string where, string fieldPrefix, JsonElement element)
    {
        File = file;
        Where = where;
        FieldPrefix = fieldPrefix;
        this.element = element;
    }

    public string File { get; }

    /// <summary>Row label such as <c>row 3 (id "2")</c>; empty at the top level.</summary>
    public string Where { get; }

    /// <summary>
    /// Either empty or a path ending in a dot: Object("a").Object("b") gives "a.b.", so a fault on
    /// "c" names "a.b.c".
    /// </summary>
    public string FieldPrefix { get; }

    public JsonNode At(string where) => new(File, where, FieldPrefix, element);

    /// <summary>
    /// Returns the error instead of throwing it, so callers write "throw Fault(...)" and the
    /// compiler sees that the path ends there.
    /// </summary>
    public ContentError Fault(string field, string problem) =>
        new(File, Lead() + $"field \"{FieldPrefix}{field}\" {problem}");

    /// <summary>
    /// The row label becomes the subject of the sentence, with no colon and no field prefix.
    /// </summary>
    public ContentError FaultHere(string problem) => new(File, Where.Length > 0 ? $"{Where} {problem}" : problem);

    public string String(string field)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw Fault(field, "must be a non-empty string, found " + Describe(v));
        return v.GetString()!;
    }

    /// <summary>
    /// Yields properties in document order, repeated names included, whereas a lookup by name gets
    /// the last of them.
    /// </summary>
    public IEnumerable<JsonProperty> Properties() => element.EnumerateObject();

    /// <summary>
    /// True for a field whose value is null as well; the typed readers then reject that null.
    /// </summary>
    public bool Has(string field) => element.TryGetProperty(field, out _);

    /// <summary>The raw value of a field that must be there.</summary>
    public JsonElement Element(string field) => Get(field);

    public float Float(string field, Func<float, bool> ok, string rule)
    {
        var v = Get(field);
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d))
        {
            // The range test sees the narrowed value. 1e39 fits a double but becomes infinity as a
            // float, so it is refused before ok runs.
            var f = (float)d;
            if (!float.IsFinite(f))
                throw Fault(field, "is too large for single precision, found " + Describe(v));
            if (ok(f))
                return f;
        }
        throw Fault(field, $"must be {rule}, found {Describe(v)}");
    }

    public int Int(string field, int min)
    {
        var v = Get(field);
        // Fractions such as 2.5 and numbers outside the int range fail TryGetInt32 and get the
        // same message as a value below min.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i >= min)
            return i;
        throw Fault(field, $"must be a whole number of at least {min}, found {Describe(v)}");
    }

    public bool Bool(string field)
    {
        var v = Get(field);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(field, "must be true or false, found " + Describe(v)),
        };
    }

    public string Colour(string field)
    {
        var v = Get(field);
        if (v.ValueKind == JsonValueKind.String && ColourPattern().IsMatch(v.GetString()!))
            return v.GetString()!;
        throw Fault(field, "must be a colour written \"#RRGGBB\", found " + Describe(v));
    }

    /// <summary>Reads an array field, checking its length against <paramref name="min"/> and optional <paramref name="exact"/>.</summary>
    public IReadOnlyList<JsonElement> Array(string field, int min, int? exact = null)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Array)
            throw Fault(field, "must be an array, found " + Describe(v));
        var items = v.EnumerateArray().ToList();
        // The exact length is tested before the minimum, so with exact 3 and two items the message
        // is "must have exactly 3 rows, found 2".
        if (exact is int n && items.Count != n)
            throw Fault(field, $"must have exactly {n} rows, found {items.Count}");
        if (items.Count < min)
            throw Fault(field, $"must have at least {min} {(min == 1 ? "row" : "rows")}, found {items.Count}");
        return items;
    }

    public IReadOnlyList<string> Strings(string field, int min)
    {
        var items = Array(field, min);
        var list = new List<string>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            // Faults here use the 0-based index, as in names[1] for the second item, unlike row
            // labels, which count from 1.
            var v = items[i];
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw Fault($"{field}[{i}]", "must be a non-empty string, found " + Describe(v));
            list.Add(v.GetString()!);
        }
        return list;
    }

    public JsonNode Object(string field)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Object)
            throw Fault(field, "must be an object, found " + Describe(v));
        return new JsonNode(File, Where, FieldPrefix + field + ".", v);
    }

    /// <summary>Wraps array item <paramref name="index"/> (0-based) as a row; rows are counted from 1 in messages.</summary>
    public static JsonNode Row(string file, string outer, string noun, int index, JsonElement item)
    {
        // The outer label is joined as it stands, so it must bring its own separator: "level 2, "
        // with noun "row" and index 0 gives "level 2, row 1".
        var where = outer + $"{noun} {index + 1}";
        if (item.ValueKind != JsonValueKind.Object)
            throw new ContentError(file, $"{where} must be an object, found {Describe(item)}");
        return new JsonNode(file, where, "", item);
    }

    /// <summary>Adds the row's key (id or name) to the label once it is known to be good.</summary>
    public JsonNode Named(string key, string value) => At($"{Where} ({key} \"{value}\")");

    public static string Describe(JsonElement v)
    {
        // Tested first because GetRawText throws on an undefined element.
        if (v.ValueKind == JsonValueKind.Undefined)
            return "nothing";
        // Line breaks become spaces to keep the message on one line; longer text is cut to 37
        // characters plus three dots, 40 in all.
        var raw = v.GetRawText().ReplaceLineEndings(" ");
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    private JsonElement Get(string field)
    {
        if (!element.TryGetProperty(field, out var v))
            throw Fault(field, "is missing");
        return v;
    }

    private string Lead() => Where.Length > 0 ? Where + ": " : "";

    [GeneratedRegex("^#[0-9A-Fa-f]{6}$", RegexOptions.CultureInvariant)]
    private static partial Regex ColourPattern();
}

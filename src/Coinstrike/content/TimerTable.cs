using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Content;

/// <summary>A handler run when a timer ends: a named message to a scene object.</summary>
public sealed record TimerHandlerRow(string Object, string Method);

/// <summary>One row of timers.json.</summary>
public sealed record TimerRow(string Name, int Time, TimerMap.Unit Unit, bool AutoReset, IReadOnlyList<TimerHandlerRow> AfterFinish);

/// <summary>Reads the named timer table and binds its end handlers to the scene.</summary>
public static class TimerTable
{
    public const string TimersFile = "data/timers.json";

    /// <summary>Loads the table; throws <see cref="ContentError"/> on the first fault.</summary>
    public static IReadOnlyList<TimerRow> Load(string assetsDir) => ContentTables.Read(assetsDir, TimersFile, Parse);

    /// <summary>The manager's rows for this scene; handlers find their object when they run.</summary>
    public static TimerMap.TimerEntry[] Entries(Engine engine, IReadOnlyList<TimerRow> rows) =>
        rows.Select(r =>
        {
            var entry = new TimerMap.TimerEntry { name = r.Name, time = r.Time, unit = r.Unit, autoReset = r.AutoReset };
            foreach (var h in r.AfterFinish)
                entry.afterFinish.Add(() => Send(engine, r.Name, h));
            return entry;
        }).ToArray();

    private static void Send(Engine engine, string timer, TimerHandlerRow h)
    {
        var target = engine.Find(h.Object);
        if (target == null)
            Log.WarnOnce($"timer-handler:{timer}:{h.Object}", $"Timer \"{timer}\": no object \"{h.Object}\" for \"{h.Method}\"");
        else
            target.SendMessage(h.Method);
    }

    private static IReadOnlyList<TimerRow> Parse(JsonNode root)
    {
        var items = root.Array("timers", 1);
        var rows = new List<TimerRow>(items.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < items.Count; i++)
        {
            var row = JsonNode.Row(root.File, "", "row", i, items[i]);
            var name = row.String("name");
            // Queries take the first row of a name, so a second one would never run.
            if (!names.Add(name))
                throw row.Fault("name", $"must be unique, found a second \"{name}\"");
            row = row.Named("name", name);

            var time = row.Int("time", 1);
            var unitText = row.String("unit");
            if (!Enum.GetNames<TimerMap.Unit>().Contains(unitText))
                throw row.Fault("unit", $"must be one of \"Day\", \"Hour\", \"Minite\", \"Second\", found \"{unitText}\"");
            var unit = Enum.Parse<TimerMap.Unit>(unitText);
            var autoReset = row.Has("autoReset") && row.Bool("autoReset");

            var handlers = new List<TimerHandlerRow>();
            if (row.Has("afterFinish"))
            {
                var list = row.Array("afterFinish", 0);
                for (var h = 0; h < list.Count; h++)
                {
                    var handler = JsonNode.Row(root.File, row.Where + ": ", "afterFinish", h, list[h]);
                    handlers.Add(new TimerHandlerRow(handler.String("object"), handler.String("method")));
                }
            }
            rows.Add(new TimerRow(name, time, unit, autoReset, handlers));
        }
        return rows;
    }
}

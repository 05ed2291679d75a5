namespace Coinstrike.Shell;

/// <summary>The reminders' table rows: a delay in units and the texts (or their keys in the language table).</summary>
public static class TimerMap
{
    public enum Unit { Hour = 0, Day = 1, Week = 2, Second = 3 }

    public sealed class TimerEntry
    {
        public int time;
        public Unit unit = Unit.Second;
        public string title = "";
        public string descriptions = "";
        public string descriptions_android = "";
        public string title_ID_localised = "";
        public string descriptions_ID_localised = "";
    }

    public static long SecondsPer(Unit unit) => unit switch
    {
        Unit.Hour => 3600,
        Unit.Day => 86400,
        Unit.Week => 604800,
        _ => 1,
    };
}

using System.Globalization;
using Tmds.DBus.Protocol;

namespace Coinstrike.Platform;

/// <summary>
/// Reminders through the desktop's notification service (org.freedesktop.Notifications on the
/// session bus). The service has no timers of its own, so the game keeps the due moments and shows
/// each one when <see cref="Pump"/> finds it due; the window calls that while minimised. When the
/// game closes first, each reminder not yet shown becomes a transient systemd user timer that runs
/// the game's own binary with fixed arguments (never a shell); the next start stops those timers.
/// Without a bus, a service or a scheduler the game says so once in the log and plays on.
/// </summary>
public sealed class DesktopNotifier : INotifier, IDisposable
{
    public const string UnitPrefix = "coinstrike-reminder-";
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The scheduler's calendar ends long before the game's clock does: farther reminders are not handed over.</summary>
    public static readonly TimeSpan LongestHandOver = TimeSpan.FromDays(3650);

    private const string NotifyName = "org.freedesktop.Notifications", NotifyPath = "/org/freedesktop/Notifications";
    private const string SystemdName = "org.freedesktop.systemd1", SystemdPath = "/org/freedesktop/systemd1", SystemdManager = "org.freedesktop.systemd1.Manager";

    private readonly string? address;
    private readonly IWallClock clock;
    private readonly IReadOnlyList<string>? launcher;
    private readonly Func<DateTimeOffset> realNow;
    private readonly string icon;
    private readonly object gate = new();
    private readonly List<(Reminder Reminder, DateTimeOffset Due)> pending = new();
    private readonly List<uint> shown = new();
    private readonly List<Task> inFlight = new();
    private Task<DBusConnection?>? connecting;
    private Task<bool>? markup;
    private readonly HashSet<uint> ours = new();
    private bool schedulerCleared;
    private bool returnAsked;
    private int generation;

    /// <param name="address">the session bus; null when there is none</param>
    /// <param name="clock">the clock the delays count on</param>
    /// <param name="launcher">the game's executable (and its assembly when run by the dotnet host), absolute; null: no hand-over</param>
    /// <param name="iconPath">a picture shown with the reminder, or null</param>
    /// <param name="realNow">the system's time, for the scheduler's calendar</param>
    public DesktopNotifier(string? address, IWallClock clock, IReadOnlyList<string>? launcher, string? iconPath = null, Func<DateTimeOffset>? realNow = null)
    {
        if (launcher != null && (launcher.Count == 0 || launcher.Any(p => !Path.IsPathFullyQualified(p))))
            throw new ArgumentException("the launcher must be absolute paths", nameof(launcher));
        this.address = string.IsNullOrWhiteSpace(address) ? null : address;
        this.clock = clock;
        this.launcher = launcher;
        this.realNow = realNow ?? (() => DateTimeOffset.UtcNow);
        icon = iconPath != null && File.Exists(iconPath) ? new Uri(Path.GetFullPath(iconPath)).AbsoluteUri : "";
    }

    /// <summary>The session bus this process was given, or null.</summary>
    public static string? SessionBus => DBusAddress.Session;

    public void Schedule(Reminder reminder)
    {
        foreach (var a in reminder.DeliverArgs)
            if (!SafeArgument(a)) throw new ArgumentException($"argument '{a}' is not a plain word", nameof(reminder));
        lock (gate) pending.Add((reminder, reminder.DueFrom(clock.NowWithOffset)));
    }

    public void CancelAll()
    {
        uint[] close;
        bool clearScheduler;
        lock (gate)
        {
            pending.Clear();
            generation++;
            close = shown.ToArray();
            shown.Clear();
            // The player is back: a click on an old reminder must not pull the window up next time.
            ours.Clear();
            returnAsked = false;
            clearScheduler = !schedulerCleared;
            schedulerCleared = true;
        }
        if (close.Length > 0) Track(CloseAsync(close));
        if (clearScheduler) Track(StopHandedOverAsync(quiet: true));
    }

    public void Pump()
    {
        var now = clock.NowWithOffset;
        List<Reminder>? due = null;
        int gen;
        lock (gate)
        {
            gen = generation;
            for (int i = 0; i < pending.Count; i++)
            {
                if (pending[i].Due > now) continue;
                (due ??= new()).Add(pending[i].Reminder);
                pending.RemoveAt(i--);
            }
        }
        if (due != null)
            foreach (var r in due) Track(ShowAsync(r, gen));
    }

    public void HandOver()
    {
        (Reminder Reminder, DateTimeOffset Due)[] left;
        lock (gate)
        {
            left = pending.ToArray();
            pending.Clear();
        }
        if (left.Length == 0) return;
        var work = HandOverAsync(left);
        try
        {
            if (!work.Wait(CallTimeout * 2)) Log.Warn("Reminders: the session's scheduler did not answer in time; some may not be kept");
        }
        catch (AggregateException e)
        {
            Log.Warn("Reminders could not be handed to the session's scheduler: " + e.InnerException?.Message);
        }
    }

    /// <summary>Sends one notification and goes on: the game never waits for the desktop (a failure is logged).</summary>
    public void Tell(string title, string body) => _ = NotifyAsync(title, body);

    /// <summary>Shows one notification at once; false (and one log line) when it could not be.</summary>
    public bool ShowNow(string title, string body)
    {
        var work = NotifyAsync(title, body);
        try
        {
            return work.Wait(CallTimeout * 2) && work.Result != null;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    /// <summary>True once after the player clicked one of the reminders this game showed: the window should come back.</summary>
    public bool TakeReturnRequest()
    {
        lock (gate)
        {
            bool asked = returnAsked;
            returnAsked = false;
            return asked;
        }
    }

    /// <summary>Waits until every call sent so far has been answered (or given up).</summary>
    public bool Settle(TimeSpan timeout)
    {
        Task[] tasks;
        lock (gate) tasks = inFlight.ToArray();
        try
        {
            return Task.WaitAll(tasks, timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        Settle(CallTimeout);
        Task<DBusConnection?>? c;
        lock (gate) c = connecting;
        if (c is { IsCompletedSuccessfully: true, Result: { } conn }) conn.Dispose();
    }

    /// <summary>Arguments reach a command line: plain words only, no spaces, quotes or options glued to values.</summary>
    public static bool SafeArgument(string a) =>
        a.Length is > 0 and <= 64 && a.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' or '.');

    private void Track(Task t)
    {
        lock (gate)
        {
            inFlight.RemoveAll(x => x.IsCompleted);
            inFlight.Add(t);
        }
    }

    private async Task ShowAsync(Reminder r, int gen)
    {
        uint? id = await NotifyAsync(r.Title, r.Body).ConfigureAwait(false);
        if (id is not uint shownId) return;
        bool stale;
        lock (gate)
        {
            // The player came back while it was on its way: take it back at once.
            stale = gen != generation;
            if (!stale)
            {
                shown.Add(shownId);
                ours.Add(shownId);
            }
        }
        if (stale) await CloseAsync([shownId]).ConfigureAwait(false);
    }

    private Task<DBusConnection?> Connection()
    {
        // Off the caller's thread: the connection must not take a synchronisation context it would then wait on.
        lock (gate) return connecting ??= Task.Run(ConnectAsync);
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        if (address == null)
        {
            Log.WarnOnce("notify:bus", "Reminders are off: there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
            return null;
        }
        var conn = new DBusConnection(address);
        try
        {
            await conn.ConnectAsync().AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            conn.Dispose();
            Log.WarnOnce("notify:bus", $"Reminders are off: the session bus does not answer ({e.Message})");
            return null;
        }
        try
        {
            // A click on a reminder brings the game back, as tapping one opens an app on a phone.
            await conn.WatchSignalAsync(NotifyName, NotifyPath, NotifyName, "ActionInvoked",
                (m, _) => { var r = m.GetBodyReader(); return (Id: r.ReadUInt32(), Action: r.ReadString()); },
                (Notification<(uint Id, string Action)> n) => { if (n.HasValue) Clicked(n.Value.Id, n.Value.Action); },
                ObserverFlags.None, false, null).AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Info($"Reminders: clicks on them are not heard ({Why(e)})");
        }
        return conn;
    }

    private void Clicked(uint id, string action)
    {
        if (action != "default") return;
        lock (gate)
            if (ours.Contains(id)) returnAsked = true;
    }

    private async Task<uint?> NotifyAsync(string title, string body)
    {
        var conn = await Connection().ConfigureAwait(false);
        if (conn == null) return null;
        try
        {
            bool escape = await Markup(conn).ConfigureAwait(false);
            return await conn.CallMethodAsync(NotifyMessage(conn, icon, title, escape ? Escape(body) : body), (m, _) => m.GetBodyReader().ReadUInt32(), null)
                .WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.WarnOnce("notify:service", $"Reminders are not shown: no notification service answers on the session bus ({Why(e)})");
            return null;
        }
    }

    // A service that reads markup in the body would take a '<' or '&' of a text for a tag.
    private Task<bool> Markup(DBusConnection conn)
    {
        lock (gate) return markup ??= Caps(conn);

        static async Task<bool> Caps(DBusConnection conn)
        {
            try
            {
                var caps = await conn.CallMethodAsync(Call(conn, NotifyName, NotifyPath, NotifyName, "GetCapabilities", null), (m, _) => m.GetBodyReader().ReadArrayOfString(), null)
                    .WaitAsync(CallTimeout).ConfigureAwait(false);
                return caps.Contains("body-markup");
            }
            catch (Exception)
            {
                return false;
            }
        }
    }

    internal static string Escape(string text) => text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    private static MessageBuffer NotifyMessage(DBusConnection conn, string icon, string title, string body)
    {
        using var w = conn.GetMessageWriter();
        w.WriteMethodCallHeader(NotifyName, NotifyPath, NotifyName, "Notify", "susssasa{sv}i", MessageFlags.None);
        w.WriteString("Coinstrike");
        w.WriteUInt32(0);
        w.WriteString(icon);
        w.WriteString(title);
        w.WriteString(body);
        // The default action is a click on the reminder itself; its label is not shown.
        w.WriteArray(new[] { "default", title });
        var hints = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("urgency");
        w.WriteVariantByte(1);
        w.WriteDictionaryEnd(hints);
        w.WriteInt32(-1);
        return w.CreateMessage();
    }

    private async Task CloseAsync(uint[] ids)
    {
        var conn = await Connection().ConfigureAwait(false);
        if (conn == null) return;
        foreach (var id in ids)
        {
            try
            {
                await conn.CallMethodAsync(Call(conn, NotifyName, NotifyPath, NotifyName, "CloseNotification", "u", id)).WaitAsync(CallTimeout).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Already closed by the player or the service: nothing to take back.
            }
        }
    }

    private async Task HandOverAsync((Reminder Reminder, DateTimeOffset Due)[] left)
    {
        Task[] running;
        lock (gate) running = inFlight.ToArray();
        try { await Task.WhenAll(running).WaitAsync(CallTimeout).ConfigureAwait(false); } catch (Exception) { }

        var conn = await Connection().ConfigureAwait(false);
        if (conn == null) return;
        // Names of an earlier set that nobody cancelled (a crash) must be free again.
        if (!await StopHandedOverAsync(quiet: false).ConfigureAwait(false)) return;
        var now = clock.NowWithOffset;
        int handed = 0;
        for (int i = 0; i < left.Length; i++)
        {
            var (r, due) = left[i];
            double remaining = (due - now).TotalSeconds;
            if (remaining <= 0)
            {
                await NotifyAsync(r.Title, r.Body).ConfigureAwait(false);
                continue;
            }
            if (launcher == null || remaining > LongestHandOver.TotalSeconds) continue;
            var at = realNow().ToUniversalTime().AddSeconds(Math.Ceiling(remaining));
            try
            {
                await conn.CallMethodAsync(TimerMessage(conn, UnitPrefix + i.ToString(CultureInfo.InvariantCulture), at, launcher, r.DeliverArgs))
                    .WaitAsync(CallTimeout).ConfigureAwait(false);
                handed++;
            }
            catch (Exception e)
            {
                NoScheduler(e);
                return;
            }
        }
        if (handed > 0) Log.Info($"Reminders: {handed} handed to the session's scheduler for after the game has closed");
    }

    private static void NoScheduler(Exception e) =>
        Log.WarnOnce("notify:scheduler", $"Reminders end with the game: the session has no scheduler to keep them after it closes ({Why(e)})");

    private static string Why(Exception e) => e is DBusErrorReplyException d ? d.ErrorName : e.Message;

    internal static string Calendar(DateTimeOffset at) => at.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";

    private static MessageBuffer TimerMessage(DBusConnection conn, string unit, DateTimeOffset at, IReadOnlyList<string> launcher, IReadOnlyList<string> args)
    {
        string[] argv = [.. launcher, .. args];
        var w = conn.GetMessageWriter();
        try
        {
            w.WriteMethodCallHeader(SystemdName, SystemdPath, SystemdManager, "StartTransientUnit", "ssa(sv)a(sa(sv))", MessageFlags.None);
            w.WriteString(unit + ".timer");
            w.WriteString("fail");
            var props = w.WriteArrayStart(DBusType.Struct);
            Text(ref w, "Description", "Coinstrike reminder");
            w.WriteStructureStart();
            w.WriteString("TimersCalendar");
            w.WriteSignature("a(ss)");
            var cal = w.WriteArrayStart(DBusType.Struct);
            w.WriteStructureStart();
            w.WriteString("OnCalendar");
            w.WriteString(Calendar(at));
            w.WriteArrayEnd(cal);
            // The default accuracy is a minute; a reminder may be a few seconds away.
            w.WriteStructureStart();
            w.WriteString("AccuracyUSec");
            w.WriteVariantUInt64(1_000_000);
            w.WriteStructureStart();
            w.WriteString("RemainAfterElapse");
            w.WriteVariantBool(false);
            w.WriteArrayEnd(props);

            var aux = w.WriteArrayStart(DBusType.Struct);
            w.WriteStructureStart();
            w.WriteString(unit + ".service");
            var service = w.WriteArrayStart(DBusType.Struct);
            Text(ref w, "Description", "Coinstrike reminder");
            Text(ref w, "CollectMode", "inactive-or-failed");
            w.WriteStructureStart();
            w.WriteString("ExecStart");
            w.WriteSignature("a(sasb)");
            var exec = w.WriteArrayStart(DBusType.Struct);
            w.WriteStructureStart();
            w.WriteString(argv[0]);
            w.WriteArray(argv);
            w.WriteBool(false);
            w.WriteArrayEnd(exec);
            w.WriteArrayEnd(service);
            w.WriteArrayEnd(aux);
            return w.CreateMessage();
        }
        finally
        {
            w.Dispose();
        }

        static void Text(ref MessageWriter w, string name, string value)
        {
            w.WriteStructureStart();
            w.WriteString(name);
            w.WriteVariantString(value);
        }
    }

    /// <summary>Stops the timers a run handed over (and forgets their failures); false when there is no scheduler.</summary>
    private async Task<bool> StopHandedOverAsync(bool quiet)
    {
        var conn = await Connection().ConfigureAwait(false);
        if (conn == null) return false;
        string[] units;
        try
        {
            var list = Call(conn, SystemdName, SystemdPath, SystemdManager, "ListUnitsByPatterns", "asas", System.Array.Empty<string>(), new[] { UnitPrefix + "*" });
            units = await conn.CallMethodAsync(list, (m, _) => UnitNames(m), null).WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!quiet) NoScheduler(e);
            else Log.Info($"Reminders: no scheduler to look for reminders of an earlier run ({Why(e)})");
            return false;
        }
        foreach (var unit in units)
        {
            if (!unit.StartsWith(UnitPrefix, StringComparison.Ordinal)) continue;
            await UnitCall(conn, "StopUnit", unit, "replace").ConfigureAwait(false);
            await UnitCall(conn, "ResetFailedUnit", unit, null).ConfigureAwait(false);
        }
        if (units.Length > 0) Log.Info($"Reminders: {units.Length} units of an earlier run cancelled");
        return true;
    }

    private static async Task UnitCall(DBusConnection conn, string method, string unit, string? mode)
    {
        try
        {
            var call = mode == null
                ? Call(conn, SystemdName, SystemdPath, SystemdManager, method, "s", unit)
                : Call(conn, SystemdName, SystemdPath, SystemdManager, method, "ss", unit, mode);
            await conn.CallMethodAsync(call).WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A unit that stopped or was never failed answers with an error; it is gone either way.
        }
    }

    /// <summary>A method call whose arguments are strings, numbers and string arrays.</summary>
    private static MessageBuffer Call(DBusConnection conn, string dest, string path, string iface, string member, string? signature, params object[] args)
    {
        using var w = conn.GetMessageWriter();
        w.WriteMethodCallHeader(dest, path, iface, member, signature, MessageFlags.None);
        foreach (var a in args)
        {
            switch (a)
            {
                case string s: w.WriteString(s); break;
                case uint u: w.WriteUInt32(u); break;
                case string[] list: w.WriteArray(list); break;
                default: throw new ArgumentException("unsupported argument " + a.GetType().Name);
            }
        }
        return w.CreateMessage();
    }

    // a(ssssssouso): the unit's name comes first in each entry.
    private static string[] UnitNames(Message m)
    {
        var r = m.GetBodyReader();
        var names = new List<string>();
        var end = r.ReadArrayStart(DBusType.Struct);
        while (r.HasNext(end))
        {
            r.AlignStruct();
            names.Add(r.ReadString());
            for (int i = 0; i < 5; i++) r.ReadString();
            r.ReadObjectPath();
            r.ReadUInt32();
            r.ReadString();
            r.ReadObjectPath();
        }
        return names.ToArray();
    }
}

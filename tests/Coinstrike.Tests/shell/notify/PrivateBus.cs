using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Coinstrike.Tests.Shell.Notify;

/// <summary>A session bus of the test's own: a dbus-daemon on a socket in a temporary folder, ended by its pid.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-bus-" + Guid.NewGuid().ToString("N"))).FullName;
    /// <summary>
    /// Stays null when the program could not be started, so Dispose has to allow for that.
    /// </summary>
    private readonly Process? daemon;

    public PrivateBus()
    {
        string config = Path.Combine(dir, "bus.conf");
        File.WriteAllText(config, $"""
            <busconfig>
              <type>session</type>
              <listen>unix:dir={dir}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without forking, the daemon remains the process started here, so Dispose can end it
        // through this handle. Printing the address is how the test learns where to connect.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address" }) psi.ArgumentList.Add(a);
        try
        {
            daemon = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Starting a program that cannot be found throws, and this is kept as a reason to skip
            // tests, not to fail them.
            Missing = "dbus-daemon is not installed (Debian package dbus-daemon)";
            return;
        }
        // The line with the address also serves as the sign that the daemon is up. Silence for 20
        // seconds, or an output that ends without a line, counts as having no bus.
        var line = daemon!.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            // The daemon may still be running at this point; Dispose ends it, since the field is
            // already set.
            Missing = "dbus-daemon did not print its address";
            return;
        }
        Address = line.Result.Trim();
    }

    /// <summary>The bus address, or null when no bus could be started (see <see cref="Missing"/>).</summary>
    public string? Address { get; }
    public string? Missing { get; }

    /// <summary>
    /// Skipping works by throwing, so this must come before the address is used and only in tests
    /// marked as skippable.
    /// </summary>
    public void SkipIfMissing() => Skip.If(Address == null, Missing);

    /// <summary>
    /// Connects a stand-in and takes its well-known name, off the test's thread so the connection
    /// takes no synchronisation context of the test runner's to answer calls on.
    /// </summary>
    public static void Own(DBusConnection connection, IPathMethodHandler handler, string name)
    {
        var done = Task.Run(async () =>
        {
            await connection.ConnectAsync();
            // The handler goes in before the name is requested, because calls can arrive as soon
            // as the name is owned.
            connection.AddMethodHandler(handler);
            await connection.RequestNameAsync(name, RequestNameOptions.Default);
        });
        if (!done.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException($"the stand-in for {name} did not get on the bus");
    }

    public void Dispose()
    {
        // The pattern is false both for a daemon that never started and for one that has already
        // ended, so Kill is not called on either.
        if (daemon is { HasExited: false })
        {
            daemon.Kill();
            daemon.WaitForExit(5000);
        }
        daemon?.Dispose();
        // A file that cannot be removed yet must not turn a passed test into a failed one.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A stand-in for the desktop's notification service: records what arrives and when, answers with ids.</summary>
public sealed class FakeNotifications : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// At is the real time of arrival, not that of the clock the tests move by hand.
    /// </summary>
    public sealed record Shown(uint Id, DateTime At, string App, string Icon, string Title, string Body, string[] Actions, byte Urgency);

    private readonly object gate = new();
    private readonly List<Shown> shown = new();
    private readonly List<uint> closed = new();
    private readonly DBusConnection connection;
    private readonly bool markup;
    /// <summary>
    /// The id for the next notification, so the first gets 41 and the second 42. It is changed only
    /// under gate.
    /// </summary>
    private uint next = 41;

    private FakeNotifications(string address, bool markup)
    {
        connection = new DBusConnection(address);
        this.markup = markup;
    }

    public static FakeNotifications Start(string address, bool markup = false)
    {
        // Start returns once the name is owned, so a notifier created afterwards finds the service
        // in place.
        var f = new FakeNotifications(address, markup);
        PrivateBus.Own(f.connection, f, "org.freedesktop.Notifications");
        return f;
    }

    public IReadOnlyList<Shown> Received { get { lock (gate) return shown.ToArray(); } }
    public IReadOnlyList<uint> Closed { get { lock (gate) return closed.ToArray(); } }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                // The reader only moves forward, so the arguments must be read in the order the
                // protocol sends them. The id to replace and the display time are read merely to
                // get past them.
                var r = request.GetBodyReader();
                string app = r.ReadString();
                r.ReadUInt32();
                string icon = r.ReadString(), title = r.ReadString(), body = r.ReadString();
                var actions = r.ReadArrayOfString();
                var hints = r.ReadDictionaryOfStringToVariantValue();
                r.ReadInt32();
                uint id;
                lock (gate)
                {
                    id = next++;
                    // A missing urgency becomes 255, which no real level uses, so a test can tell
                    // it from low urgency, 0.
                    shown.Add(new Shown(id, DateTime.UtcNow, app, icon, title, body, actions, hints.TryGetValue("urgency", out var u) ? u.GetByte() : (byte)255));
                }
                using var w = context.CreateReplyWriter("u");
                w.WriteUInt32(id);
                context.Reply(w.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                uint id = request.GetBodyReader().ReadUInt32();
                // Records what was asked, without checking that the id was ever shown. A wrong id
                // therefore appears in Closed and fails the comparison there.
                lock (gate) closed.Add(id);
                // No signature means an empty reply, but it still has to be sent because the
                // caller is waiting for an answer.
                using var w = context.CreateReplyWriter(null);
                context.Reply(w.CreateMessage());
                break;
            }
            case "GetCapabilities":
            {
                using var w = context.CreateReplyWriter("as");
                // This list is what tells the game whether the body is read as markup.
                w.WriteArray(markup ? new[] { "body", "body-markup" } : new[] { "body" });
                context.Reply(w.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    /// <summary>The player clicks a notification (its body is the "default" action).</summary>
    public void Click(uint id, string action = "default")
    {
        using var w = connection.GetMessageWriter();
        // Without a destination the signal is a broadcast and reaches the connections that
        // subscribed to it. The signature "us" stands for the id and the action's key, written in
        // that order.
        w.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
        w.WriteUInt32(id);
        w.WriteString(action);
        Assert.True(connection.TrySendMessage(w.CreateMessage()));
    }

    public void Dispose() => connection.Dispose();
}

/// <summary>A stand-in for the systemd user manager: transient units, listing by pattern, stop and reset.</summary>
public sealed class FakeSystemd : IPathMethodHandler, IDisposable
{
    public sealed record Transient(string Name, string Mode, Dictionary<string, VariantValue> Timer, string Service, Dictionary<string, VariantValue> ServiceProps)
    {
        /// <summary>
        /// The property is a list of pairs, a base such as "OnCalendar" and a time such as
        /// "2026-12-24 21:59:50 UTC". Only the first pair is read, and a missing property throws.
        /// </summary>
        public string Calendar => Timer["TimersCalendar"].GetItem(0).GetItem(1).GetString();
        public string CalendarBase => Timer["TimersCalendar"].GetItem(0).GetItem(0).GetString();
        /// <summary>
        /// ExecStart is a list of commands; the first field of a command is the path to run and the
        /// second the full argument list, which repeats the program's name.
        /// </summary>
        public string ExecPath => ServiceProps["ExecStart"].GetItem(0).GetItem(0).GetString();
        public string[] ExecArgv => ServiceProps["ExecStart"].GetItem(0).GetItem(1).GetArray<string>();
    }

    private readonly object gate = new();
    private readonly List<Transient> started = new();
    /// <summary>
    /// These two and started are histories that only grow, while loaded holds the units present now
    /// and shrinks when one is stopped.
    /// </summary>
    private readonly List<string> stopped = new(), reset = new();
    private readonly List<string> loaded = new();
    private readonly DBusConnection connection;

    private FakeSystemd(string address) => connection = new DBusConnection(address);

    public static FakeSystemd Start(string address)
    {
        var f = new FakeSystemd(address);
        PrivateBus.Own(f.connection, f, "org.freedesktop.systemd1");
        return f;
    }

    public IReadOnlyList<Transient> Started { get { lock (gate) return started.ToArray(); } }
    public IReadOnlyList<string> Stopped { get { lock (gate) return stopped.ToArray(); } }
    public IReadOnlyList<string> Reset { get { lock (gate) return reset.ToArray(); } }
    public IReadOnlyList<string> Loaded { get { lock (gate) return loaded.ToArray(); } }

    /// <summary>A unit of someone else's, which no pattern of the game may touch.</summary>
    public void Load(string unit) { lock (gate) loaded.Add(unit); }

    public string Path => "/org/freedesktop/systemd1";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.systemd1.Manager")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        var r = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "StartTransientUnit":
            {
                string name = r.ReadString(), mode = r.ReadString();
                var timer = Properties(ref r);
                string service = "";
                var serviceProps = new Dictionary<string, VariantValue>();
                // The auxiliary units come as a list of name and properties. The game sends one
                // service with each timer; with several, the last would be kept.
                var aux = r.ReadArrayStart(DBusType.Struct);
                while (r.HasNext(aux))
                {
                    r.AlignStruct();
                    service = r.ReadString();
                    serviceProps = Properties(ref r);
                }
                lock (gate)
                {
                    // Like systemd, a name that is still loaded is refused, and nothing is
                    // recorded then. Check and entry share one lock, so two calls for the same
                    // name cannot both succeed.
                    if (loaded.Contains(name))
                    {
                        context.ReplyError("org.freedesktop.systemd1.UnitExists", $"Unit {name} was already loaded");
                        return default;
                    }
                    started.Add(new Transient(name, mode, timer, service, serviceProps));
                    loaded.Add(name);
                    if (service.Length > 0) loaded.Add(service);
                }
                ReplyPath(context, "/org/freedesktop/systemd1/job/7");
                break;
            }
            case "ListUnitsByPatterns":
            {
                // The first list filters by state. It is read only to reach the patterns behind
                // it.
                r.ReadArrayOfString();
                var patterns = r.ReadArrayOfString();
                string[] match;
                // A star is understood only at the end: "coinstrike-reminder-*" matches
                // "coinstrike-reminder-1.timer" but not "backup.timer". Without a star the whole
                // name must match. The result is copied under the lock, so the reply is written
                // from a fixed list.
                lock (gate) match = loaded.Where(u => patterns.Any(p => p.EndsWith('*') ? u.StartsWith(p[..^1], StringComparison.Ordinal) : u == p)).ToArray();
                using var w = context.CreateReplyWriter("a(ssssssouso)");
                var list = w.WriteArrayStart(DBusType.Struct);
                foreach (var u in match)
                {
                    // The ten fields must follow the signature exactly. Only the name differs from
                    // unit to unit; the others are fixed values that complete the structure.
                    w.WriteStructureStart();
                    w.WriteString(u);
                    w.WriteString("Coinstrike reminder");
                    w.WriteString("loaded");
                    w.WriteString("active");
                    w.WriteString("waiting");
                    w.WriteString("");
                    w.WriteObjectPath("/org/freedesktop/systemd1/unit/x");
                    w.WriteUInt32(0);
                    w.WriteString("");
                    w.WriteObjectPath("/");
                }
                w.WriteArrayEnd(list);
                context.Reply(w.CreateMessage());
                break;
            }
            case "StopUnit":
            {
                string name = r.ReadString();
                lock (gate)
                {
                    // Stopping unloads the unit here, so a second stop of the same name is
                    // answered with an error and not recorded.
                    if (!loaded.Remove(name))
                    {
                        context.ReplyError("org.freedesktop.systemd1.NoSuchUnit", $"Unit {name} not loaded.");
                        return default;
                    }
                    stopped.Add(name);
                }
                ReplyPath(context, "/org/freedesktop/systemd1/job/8");
                break;
            }
            case "ResetFailedUnit":
            {
                // A reset leaves loaded alone and accepts a unit that is already stopped, so a
                // stop followed by a reset works.
                lock (gate) reset.Add(r.ReadString());
                using var w = context.CreateReplyWriter(null);
                context.Reply(w.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    /// <summary>
    /// The reader is a value type and is passed by reference; with a copy, the caller would go on
    /// reading from the old position. A repeated key keeps its last value.
    /// </summary>
    private static Dictionary<string, VariantValue> Properties(ref Reader r)
    {
        var props = new Dictionary<string, VariantValue>();
        var end = r.ReadArrayStart(DBusType.Struct);
        while (r.HasNext(end))
        {
            // D-Bus pads structures to eight-byte boundaries, so the padding must be skipped
            // before the first field is read.
            r.AlignStruct();
            string key = r.ReadString();
            props[key] = r.ReadVariantValue();
        }
        return props;
    }

    private static void ReplyPath(MethodContext context, string path)
    {
        // The signature "o" marks an object path, a type of its own on the bus, so a plain string
        // would not match it.
        using var w = context.CreateReplyWriter("o");
        w.WriteObjectPath(path);
        context.Reply(w.CreateMessage());
    }

    public void Dispose() => connection.Dispose();
}

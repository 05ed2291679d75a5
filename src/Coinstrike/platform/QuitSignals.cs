using System.Runtime.InteropServices;

namespace Coinstrike.Platform;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a shutdown or a session that stops, Ctrl+C, a closed terminal) ask
/// the game to close as the player would: the process is not ended by them, the game loops see
/// <see cref="Requested"/> and end themselves, so what is pending is saved and the reminders go to
/// the session's scheduler. Every further signal is taken the same way: the close is already on its way.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] Closing = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile bool requested;
    private int first;

    private QuitSignals() { }

    /// <summary>True once one of the signals came.</summary>
    public bool Requested => requested;

    /// <summary>The first signal that came (e.g. "SIGTERM"), or null.</summary>
    public string? Received { get; private set; }

    /// <summary>Starts taking the signals, those this system has.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var s in Closing)
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(s, signals.Take));
            }
            catch (PlatformNotSupportedException) { }
        }
        return signals;
    }

    private void Take(PosixSignalContext context)
    {
        // The loop ends itself; the runtime must not end the process first.
        context.Cancel = true;
        if (Interlocked.Exchange(ref first, 1) == 0)
        {
            Received = context.Signal.ToString();
            Log.Info($"{Received} received: closing as the player would");
        }
        requested = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}

using System.Globalization;

namespace Coinstrike.Platform;

/// <summary>The local date and time; tests inject a clock they move by hand.</summary>
public interface IWallClock
{
    /// <summary>The local date and time, as the player's clock shows it.</summary>
    DateTime Now { get; }

    /// <summary>The same moment with its offset from UTC, so two readings differ by the time between them.</summary>
    DateTimeOffset NowWithOffset { get; }

    /// <summary>The time zone <see cref="Now"/> is read in (for stored times that carry no offset).</summary>
    TimeZoneInfo Zone { get; }
}

public sealed class SystemWallClock : IWallClock
{
    // Finding the zone's offset is the costly part of reading local time, and the timers read the
    // clock many times a frame; it is looked up again once a second, so a change to or from summer
    // time shows within a second.
    private long offsetReadAt = long.MinValue;
    private TimeSpan offset;

    public DateTime Now => DateTime.SpecifyKind(NowWithOffset.DateTime, DateTimeKind.Local);

    public DateTimeOffset NowWithOffset
    {
        get
        {
            var utc = DateTime.UtcNow;
            long ticks = utc.Ticks;
            if (ticks - offsetReadAt >= TimeSpan.TicksPerSecond || ticks < offsetReadAt)
            {
                offset = TimeZoneInfo.Local.GetUtcOffset(utc);
                offsetReadAt = ticks;
            }
            return new DateTimeOffset(ticks + offset.Ticks, offset);
        }
    }

    public TimeZoneInfo Zone => TimeZoneInfo.Local;
}

/// <summary>
/// A wall clock that only moves when told to. It keeps the moment itself and shows it in its zone
/// (UTC unless given), so moving it across a change to or from summer time shifts the local time
/// by an hour while the moment moves on by what was asked.
/// </summary>
public sealed class ManualWallClock : IWallClock
{
    private DateTimeOffset moment;

    public ManualWallClock(DateTime start, TimeZoneInfo? zone = null)
    {
        Zone = zone ?? TimeZoneInfo.Utc;
        Now = start;
    }

    public TimeZoneInfo Zone { get; }

    public DateTime Now
    {
        get => NowWithOffset.DateTime;
        set => moment = WallMoment.InZone(DateTime.SpecifyKind(value, DateTimeKind.Unspecified), Zone);
    }

    public DateTimeOffset NowWithOffset => TimeZoneInfo.ConvertTime(moment, Zone);

    public void Advance(TimeSpan by) => moment += by;
}

/// <summary>
/// A clock that starts at a given moment and then runs with the seconds another clock counts (the
/// simulated seconds of a headless run, or real seconds in the window).
/// </summary>
public sealed class RunWallClock(DateTimeOffset start, TimeZoneInfo zone, Func<double> elapsedSeconds) : IWallClock
{
    public TimeZoneInfo Zone => zone;
    public DateTimeOffset NowWithOffset => TimeZoneInfo.ConvertTime(start.AddSeconds(elapsedSeconds()), zone);
    public DateTime Now => NowWithOffset.DateTime;
}

/// <summary>
/// The text form of a stored moment: ISO local date and time with its offset
/// ("2026-10-25T02:30:00+02:00"), so the hour a clock changes for summer time is neither added
/// nor lost. Texts written without an offset read as local time in the clock's zone.
/// </summary>
public static class WallMoment
{
    public const string Format = "yyyy-MM-ddTHH:mm:sszzz";

    /// <summary>
    /// The local times the game plays at. Past the last one a running clock, a timer's end or a
    /// reminder's day would soon pass the last moment the calendar can hold; a stored moment
    /// outside them is damage, not a time the game saw.
    /// </summary>
    public static readonly DateTime Earliest = new(1970, 1, 1, 0, 0, 0);
    public static readonly DateTime Latest = new(9000, 12, 31, 23, 59, 59);

    /// <summary>True when the moment's local time lies from <see cref="Earliest"/> to <see cref="Latest"/>.</summary>
    public static bool Playable(DateTime local) => local >= Earliest && local <= Latest;

    public static bool Playable(DateTimeOffset moment) => Playable(moment.DateTime);

    private static readonly string[] WithOffset = ["yyyy-MM-ddTHH:mm:ss.FFFFFFFzzz"];
    private static readonly string[] WithoutOffset = ["yyyy-MM-ddTHH:mm:ss.FFFFFFF"];

    public static string Write(DateTimeOffset moment) => moment.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>Longest text <see cref="Write(DateTimeOffset, Span{char})"/> makes.</summary>
    public const int MaxLength = 32;

    /// <summary>The same text written into <paramref name="into"/> (<see cref="MaxLength"/> characters are enough).</summary>
    public static ReadOnlySpan<char> Write(DateTimeOffset moment, Span<char> into) =>
        moment.TryFormat(into, out int written, Format, CultureInfo.InvariantCulture)
            ? into[..written]
            : throw new ArgumentException("The buffer is too short for a moment", nameof(into));

    public static bool TryRead(string text, TimeZoneInfo zone, out DateTimeOffset moment)
    {
        moment = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (DateTimeOffset.TryParseExact(text, WithOffset, CultureInfo.InvariantCulture, DateTimeStyles.None, out moment))
            return true;
        // Older saves: local time without offset, in the ISO form or the system's general form.
        if (DateTime.TryParseExact(text, WithoutOffset, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out local)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out local))
        {
            if (local.Kind == DateTimeKind.Utc) local = TimeZoneInfo.ConvertTimeFromUtc(local, zone);
            moment = InZone(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone);
            return true;
        }
        return false;
    }

    /// <summary>
    /// A local time of <paramref name="zone"/> as a moment. An hour the clocks skip reads as the
    /// moment just after the change; an hour they repeat reads as its first pass.
    /// </summary>
    public static DateTimeOffset InZone(DateTime local, TimeZoneInfo zone)
    {
        if (zone.IsInvalidTime(local))
        {
            // Spring forward: the skipped local time is the offset before the change applied to it.
            var before = zone.GetUtcOffset(local.AddHours(-3));
            return TimeZoneInfo.ConvertTime(new DateTimeOffset(local, before), zone);
        }
        if (zone.IsAmbiguousTime(local))
        {
            var offsets = zone.GetAmbiguousTimeOffsets(local);
            return new DateTimeOffset(local, offsets.Max());
        }
        return new DateTimeOffset(local, zone.GetUtcOffset(local));
    }
}

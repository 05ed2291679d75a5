/*
 * Checks that a moment with its offset survives being written as text and read back, and that both
 * ways of writing give the same text.
 */
using System.Globalization;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform;

public class WallMomentTests
{
    [Theory]
    [InlineData("2026-10-25T02:30:00", 2.0)]
    [InlineData("2026-03-29T23:59:59", -5.5)]
    [InlineData("0001-01-01T00:00:00", 0.0)]
    [InlineData("9999-12-31T23:59:59", 14.0)]
    public void A_moment_written_into_characters_is_the_text_written_as_a_string_and_reads_back(string local, double offsetHours)
    {
        var moment = new DateTimeOffset(DateTime.Parse(local, CultureInfo.InvariantCulture), TimeSpan.FromHours(offsetHours));
        Span<char> room = stackalloc char[WallMoment.MaxLength];
        var text = WallMoment.Write(moment, room).ToString();
        Assert.Equal(WallMoment.Write(moment), text);
        // The zone passed in is UTC, yet an offset of -5.5 hours comes back, so the offset is
        // taken from the text.
        Assert.True(WallMoment.TryRead(text, TimeZoneInfo.Utc, out var back));
        // DateTimeOffset equality compares only the instant, so the offset is compared separately.
        Assert.Equal((moment, moment.Offset), (back, back.Offset));
        Assert.Throws<ArgumentException>(() => WallMoment.Write(moment, new char[10]));
    }
}

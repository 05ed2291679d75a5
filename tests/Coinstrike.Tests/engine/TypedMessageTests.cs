/*
 * Checks that a number sent by method name arrives converted to the parameter type of the
 * receiving method. A case names the method, the boxed number and the text the receiver should
 * record; its prefix shows which method ran. The message is sent twice to cover both the first
 * lookup and the bound call.
 */
using Coinstrike.Platform;

namespace Coinstrike.Tests.Core;

public class TypedMessageTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> got = new();
        /// <summary>
        /// The invariant culture keeps the decimal point, so the expected text holds on any
        /// machine.
        /// </summary>
        public void TakesFloat(float f) => got.Add("f" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void TakesDouble(double d) => got.Add("d" + d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void TakesInt(int i) => got.Add("i" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static TheoryData<string, object, string> Cases => new()
    {
        { "TakesFloat", 0.25f, "f0.25" },
        { "TakesDouble", 0.25f, "d0.25" },   // widened as before
        { "TakesDouble", 1e40, "d1E+40" },
        { "TakesFloat", 0.5, "f0.5" },        // narrowed as before
        { "TakesInt", 3.0, "i3" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_number_reaches_its_receiver_converted_to_the_receivers_type(string method, object argument, string expected)
    {
        var engine = new Coinstrike.Platform.Engine(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(DateTime.UnixEpoch)));
        var g = new GameObject(engine, "r");
        var r = g.AddComponent<Receiver>();
        // Twice: the second call goes through the bound delegate.
        for (int i = 0; i < 2; i++)
        {
            // Unboxing needs the exact type, so a float is sent as a float and anything else must
            // be a boxed double.
            if (argument is float f) g.SendMessage(method, f);
            else g.SendMessage(method, (double)argument);
        }
        Assert.Equal(new[] { expected, expected }, r.got);
    }
}

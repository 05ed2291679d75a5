/*
 * Checks the game's raylib calls by reading IL instead of running them. The one fact builds two
 * sets of function names: those called by any type in the game assembly, and those reachable from
 * the two warm-up methods. It fails if a used name is in neither the warmed set nor
 * NativeWarmup.NotInPlay, and also if NotInPlay lists a name no longer used. Methods supplies the
 * members of each type, Il.Callees lists the targets in one body, and Reached repeats that step
 * through the game's own methods.
 */
using System.Reflection;
using System.Reflection.Emit;
using Coinstrike.Platform.RaylibBackend;

namespace Coinstrike.Tests.Platform;

/// <summary>
/// raylib's functions allocate at their first call, so each one the game calls is either called by
/// the warm-up or named as one play never calls first. Read from the game's compiled code: a call
/// added anywhere without a place in either fails here.
/// </summary>
public class NativeWarmupTests
{
    private static readonly Assembly Game = typeof(NativeWarmup).Assembly;

    /// <summary>
    /// Matches on the declaring type alone, so overloads later merge into one name and other types
    /// of the same namespace do not count.
    /// </summary>
    private static bool IsRaylib(MethodBase m) =>
        m.DeclaringType is { Namespace: "Raylib_cs", Name: "Raylib" or "Rlgl" };

    [Fact]
    public void Every_raylib_call_of_the_game_is_warmed_up_or_comes_before_play()
    {
        var used = new SortedSet<string>();
        // GetTypes also returns nested and compiler-made types, so calls inside lambdas and
        // iterators are found too.
        foreach (var type in Game.GetTypes())
            foreach (var m in Methods(type))
                foreach (var callee in Il.Callees(m))
                    if (IsRaylib(callee)) used.Add(callee.Name);

        // WarmNatives is looked up by string: if it is renamed, GetMethod gives null and the walk
        // throws as soon as it reads that entry.
        var warmed = Reached(
            typeof(NativeWarmup).GetMethod(nameof(NativeWarmup.Drawing), BindingFlags.NonPublic | BindingFlags.Static)!,
            typeof(RaylibAudioOut).GetMethod("WarmNatives", BindingFlags.NonPublic | BindingFlags.Instance)!);

        // The scan itself must see the calls it judges.
        Assert.Contains("DrawRing", used);
        Assert.Contains("PauseMusicStream", warmed);
        var neither = used.Where(n => !warmed.Contains(n) && !NativeWarmup.NotInPlay.ContainsKey(n)).ToList();
        Assert.True(neither.Count == 0, "called in play but neither warmed up nor named as before play: " + string.Join(", ", neither));
        // The reverse check keeps the exemption list short: a name must go once its last call has
        // gone.
        var stale = NativeWarmup.NotInPlay.Keys.Where(n => !used.Contains(n)).ToList();
        Assert.True(stale.Count == 0, "named but never called: " + string.Join(", ", stale));
    }

    /// <summary>raylib's functions called from these methods and from the game's methods they call.</summary>
    private static HashSet<string> Reached(params MethodBase[] from)
    {
        var names = new HashSet<string>();
        // Methods already read are skipped, which ends the walk on recursion and on methods that
        // call each other.
        var seen = new HashSet<MethodBase>();
        var todo = new Stack<MethodBase>(from);
        while (todo.Count > 0)
        {
            var m = todo.Pop();
            if (!seen.Add(m)) continue;
            foreach (var callee in Il.Callees(m))
            {
                // raylib functions are the leaves of the walk. Game methods are pushed to be read
                // in turn, and framework methods are dropped.
                if (IsRaylib(callee)) names.Add(callee.Name);
                else if (callee.Module.Assembly == Game) todo.Push(callee);
            }
        }
        return names;
    }

    private static IEnumerable<MethodBase> Methods(Type type)
    {
        // DeclaredOnly leaves inherited members to the base type, which has its own turn in the
        // scan.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all)) yield return m;
        foreach (var c in type.GetConstructors(all)) yield return c;
        // A static constructor may come up twice, here and among the constructors. That does no
        // harm, since the names end up in a set.
        if (type.TypeInitializer is { } init) yield return init;
    }

    /// <summary>Just enough of an IL reader to list the methods a method calls or points to.</summary>
    private static class Il
    {
        /// <summary>
        /// One is indexed by a single-byte opcode, Two by the byte that follows the 0xFE prefix.
        /// </summary>
        private static readonly OpCode[] One = new OpCode[256], Two = new OpCode[256];

        static Il()
        {
            foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                var op = (OpCode)f.GetValue(null)!;
                // Value is a signed short, so a two-byte opcode comes out negative. For ceq the
                // cast gives 0xFE01, and the mask below leaves index 0x01.
                ushort v = (ushort)op.Value;
                if (op.Size == 1) One[v] = op;
                else Two[v & 0xff] = op;
            }
        }

        public static IEnumerable<MethodBase> Callees(MethodBase m)
        {
            byte[]? il;
            try { il = m.GetMethodBody()?.GetILAsByteArray(); }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { il = null; }
            // Abstract and extern methods have no IL body and so yield nothing.
            if (il == null) yield break;
            // Tokens inside generic code may refer to type parameters, and ResolveMethod needs
            // these arguments to make sense of them.
            var typeArgs = m.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
            var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
            int i = 0;
            while (i < il.Length)
            {
                // The prefixed case steps onto the second byte, so the increment below lands on
                // the operand in both cases.
                var op = il[i] == 0xFE ? Two[il[++i]] : One[il[i]];
                i++;
                // Besides call, callvirt and newobj this covers ldftn, so a method only turned
                // into a delegate counts as called.
                if (op.OperandType == OperandType.InlineMethod)
                {
                    int token = BitConverter.ToInt32(il, i);
                    MethodBase? callee = null;
                    try { callee = m.Module.ResolveMethod(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (callee != null) yield return callee;
                }
                // The step must match the operand's exact size, or the next read starts in the
                // middle of an instruction. A switch holds a count and then four bytes per target:
                // three targets take 4 + 12 = 16. The default covers tokens, long branches and
                // 32-bit constants.
                i += op.OperandType switch
                {
                    OperandType.InlineNone => 0,
                    OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                    OperandType.InlineVar => 2,
                    OperandType.InlineI8 or OperandType.InlineR => 8,
                    OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                    _ => 4,
                };
            }
        }
    }
}

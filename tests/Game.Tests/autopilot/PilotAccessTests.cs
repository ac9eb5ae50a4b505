using System.Reflection;
using System.Reflection.Emit;
using RotorStrike.Engine;
using RotorStrike.Game.Piloting;
using Xunit;

namespace RotorStrike.Game.Tests.Piloting;

/// <summary>
/// The bot's mind (every type of its namespace: menu driver, planner, flight control, hands, the view it reads)
/// can act only through the input frame it writes: nothing it holds, takes or returns is a part of the game or the
/// engine through which a game object could be changed, and no line of its code touches one.
/// </summary>
public sealed class PilotAccessTests
{
    [Fact]
    public void The_mind_holds_and_touches_nothing_of_the_game_but_its_view_and_its_input_frame()
    {
        var mind = typeof(Pilot).Assembly.GetTypes().Where(t => t.Namespace == typeof(Pilot).Namespace).ToList();
        Assert.Contains(typeof(FlightControl), mind);
        Assert.Contains(typeof(IPilotView), mind);
        var faults = Access.Faults(mind);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_check_finds_a_component_handed_in_held_or_reached_for()
    {
        var faults = Access.Faults([typeof(HoldsAFoe), typeof(TakesAnObject), typeof(ReachesThroughAStatic), typeof(WritesAField)]);
        Assert.Contains(faults, f => f.Contains(nameof(HoldsAFoe)) && f.Contains(nameof(HealthController)));
        Assert.Contains(faults, f => f.Contains(nameof(TakesAnObject)) && f.Contains(nameof(GameObject)));
        Assert.Contains(faults, f => f.Contains(nameof(ReachesThroughAStatic)) && f.Contains(nameof(GameController)));
        Assert.Contains(faults, f => f.Contains(nameof(WritesAField)) && f.Contains(nameof(HealthController)));
    }

#pragma warning disable CA1812, CA1822, IDE0051 // fixtures for the check, never made
    sealed class HoldsAFoe
    {
        public readonly List<HealthController> foes = [];
    }

    sealed class TakesAnObject
    {
        public static void Look(GameObject go) => _ = go;
    }

    sealed class ReachesThroughAStatic
    {
        public static void Heal() => GameController.PlayerRemainingHealth = 1f;
    }

    sealed class WritesAField
    {
        public static void Hurt(object thing)
        {
            if (thing is HealthController h) h.health = 0f;
        }
    }
#pragma warning restore CA1812, CA1822, IDE0051

    /// <summary>What a type may use: its own kind, the system's, and of the game's and engine's only these.</summary>
    static class Access
    {
        static readonly Assembly Engine = typeof(World).Assembly, Game = typeof(GameController).Assembly;

        // The frame it writes, its seeded random source, and the levels' names and order (a player knows them).
        static readonly Type[] Allowed = [typeof(InputFrame), typeof(Rng), typeof(GameScenes), typeof(LevelScenes)];

        static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

        public static List<string> Faults(IEnumerable<Type> types)
        {
            var faults = new List<string>();
            foreach (var t in types)
            {
                var own = t.Namespace;
                void Check(Type? used, string where)
                {
                    if (used != null && Forbidden(used, own) is { } bad) faults.Add(t.Name + "." + where + ": " + bad.FullName);
                }
                Check(t.BaseType, "base");
                foreach (var f in t.GetFields(All))
                {
                    Check(f.FieldType, f.Name);
                    // A plain object kept could be anything.
                    if (f.FieldType == typeof(object)) faults.Add(t.Name + "." + f.Name + ": " + typeof(object).FullName);
                }
                foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
                {
                    if (m is MethodInfo mi) Check(mi.ReturnType, m.Name + " returns");
                    foreach (var p in m.GetParameters()) Check(p.ParameterType, m.Name + "(" + p.Name + ")");
                    foreach (var member in Members(m)) Check(member is Type mt ? mt : member.DeclaringType, m.Name + " uses " + member.Name);
                }
            }
            return faults;
        }

        /// <summary>The first type in <paramref name="t"/> (its elements and type arguments included) that is off limits.</summary>
        static Type? Forbidden(Type t, string? own)
        {
            if (t.HasElementType) return Forbidden(t.GetElementType()!, own);
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments())
                    if (Forbidden(a, own) is { } bad) return bad;
                t = t.GetGenericTypeDefinition();
            }
            if (t.IsGenericParameter) return null;
            if (t.Assembly != Engine && t.Assembly != Game) return null;
            if (t.IsEnum || t.Namespace == own || Array.IndexOf(Allowed, t) >= 0) return null;
            return t.DeclaringType != null && Forbidden(t.DeclaringType, own) == null ? null : t;
        }

        /// <summary>Every member and type a method's code names (calls, field reads and writes, type tests, tokens).</summary>
        static IEnumerable<MemberInfo> Members(MethodBase m)
        {
            var il = m.GetMethodBody()?.GetILAsByteArray();
            if (il == null) yield break;
            var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
            var methodArgs = m is MethodInfo { IsGenericMethod: true } g ? g.GetGenericArguments() : null;
            for (var i = 0; i < il.Length;)
            {
                var code = il[i] == 0xFE ? OpCodesByValue[(short)(0xFE00 | il[i + 1])] : OpCodesByValue[il[i]];
                i += code.Size;
                switch (code.OperandType)
                {
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                        var member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                        if (member != null) yield return member;
                        i += 4;
                        break;
                    case OperandType.InlineSwitch:
                        i += 4 + 4 * BitConverter.ToInt32(il, i);
                        break;
                    case OperandType.InlineNone:
                        break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                        i += 1;
                        break;
                    case OperandType.InlineVar:
                        i += 2;
                        break;
                    case OperandType.InlineI8 or OperandType.InlineR:
                        i += 8;
                        break;
                    default:
                        i += 4;
                        break;
                }
            }
        }
    }
}

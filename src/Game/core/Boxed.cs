using System.Numerics;
using System.Runtime.CompilerServices;

namespace RotorStrike.Game;

/// <summary>
/// Boxed payloads for the event lists. Constant payloads are boxed once here so raising them costs nothing.
/// </summary>
public static class Boxed
{
    public static readonly object Zero = 0;
    public static readonly object One = 1;
    public static readonly object Three = 3;
    public static readonly object Six = 6;
    public static readonly object Nine = 9;
    public static readonly object Eighteen = 18;
    public static readonly object Hundredth = 0.01f;
    public static readonly object Half = 0.5f;
    public static readonly object True = true;
    public static readonly object False = false;

    public static object Bool(bool value) => value ? True : False;

    /// <summary>The cached box of the hit payments (1, 3, 6, 9, 18), a new one for any other value.</summary>
    public static object Int(int value) => value switch
    {
        0 => Zero,
        1 => One,
        3 => Three,
        6 => Six,
        9 => Nine,
        18 => Eighteen,
        _ => value,
    };
}

/// <summary>
/// One box reused for a payload raised every frame (a height, a remaining time, a hit position).
/// PERF: per-frame raises would otherwise allocate a box each; listeners unbox at once and never keep the sender,
/// so overwriting the boxed value in place is safe.
/// </summary>
public sealed class ReusableBox<T> where T : struct
{
    readonly object box = default(T);

    public object Set(T value)
    {
        Unsafe.Unbox<T>(box) = value;
        return box;
    }
}

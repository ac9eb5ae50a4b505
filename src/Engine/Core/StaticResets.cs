namespace RotorStrike.Engine;

/// <summary>
/// Every reset of static state the game registered (event lists, single instances), so tests and bots can put the
/// process back as a fresh start has it. Statics belong to the process, not to a world: one registry for all.
/// </summary>
public static class StaticResets
{
    static readonly List<Action> resets = new();

    /// <summary>Registers a reset of some static state for <see cref="ResetAll"/>; a static constructor is the usual place.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (resets) resets.Add(reset);
    }

    /// <summary>Runs every registered reset, in the order registered.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var r in all) r();
    }
}

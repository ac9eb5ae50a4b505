using System.Runtime.CompilerServices;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The game's static state: every <c>[ThreadStatic]</c> field of this assembly is one world's, found by the engine's
/// registry when the assembly loads and reset by each new world (<see cref="StaticResets"/>).
/// </summary>
public static class GameStatics
{
    // The game assembly is the application's own code, so a module initializer is the one place that is sure to
    // run before any of its statics is read.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register() => StaticResets.Register(typeof(GameStatics).Assembly);
#pragma warning restore CA2255

    /// <summary>Puts the calling thread's game statics back as a new world has them.</summary>
    public static void Reset() => StaticResets.ResetAll();
}

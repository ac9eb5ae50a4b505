/*
 * Resolves a model name by testing the wreck suffix first, then helicopters, then enemies, and
 * leaves the rest to the props builder, which throws for a name it lacks. No result is cached
 * here. BuildAll runs the same path for each listed name.
 */
namespace RotorStrike.Game.Assets.Models;

/// <summary>Every model by name: helicopters, enemies, their wrecks ("NAME_Wreck") and props.</summary>
public static class ModelLibrary
{
    public const int DefaultSeed = 4242;

    public static IReadOnlyList<string> Wrecks { get; } = [.. Enemies.Names.Select(n => n + Models.Wrecks.Suffix)];

    /// <summary>
    /// Must stay below Wrecks: static initialisers run in text order, and spreading a null list
    /// would throw.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [.. Helicopters.Names, .. Enemies.Names, .. Wrecks, .. Props.Names];

    /// <summary>Builds one model; the same name and seed always give the same geometry.</summary>
    public static ModelPart Build(string name, int seed = DefaultSeed)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.EndsWith(Models.Wrecks.Suffix, StringComparison.Ordinal))
        {
            var intactName = name[..^Models.Wrecks.Suffix.Length];
            if (!Enemies.Names.Contains(intactName)) throw new ArgumentException($"no wreck named \"{name}\"", nameof(name));
            // The enemy keeps the caller's seed so the wreck matches it, while damage gets
            // another: 4242 becomes 20095.
            return Models.Wrecks.Make(Enemies.Build(intactName, seed), seed ^ 0x5EED);
        }
        if (Helicopters.Names.Contains(name)) return Helicopters.Build(name, seed);
        if (Enemies.Names.Contains(name)) return Enemies.Build(name, seed);
        return Props.Build(name, seed);
    }

    public static IReadOnlyDictionary<string, ModelPart> BuildAll(int seed = DefaultSeed)
    {
        var map = new Dictionary<string, ModelPart>(StringComparer.Ordinal);
        foreach (var n in Names) map[n] = Build(n, seed);
        return map;
    }
}

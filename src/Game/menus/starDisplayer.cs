using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Shows the stars saved for one level: the first n of <see cref="stars"/>, n read from the level's stars key.</summary>
public class starDisplayer : Component
{
    public GameObject?[] stars = [];

    /// <summary>The level scene name whose stars it shows.</summary>
    public string levelKey = "";

    protected override void Start()
    {
        var n = World.Settings.GetInt(ProgressKeys.Stars(levelKey), 0);
        for (var i = 0; i < stars.Length && i < n; i++) stars[i]?.SetActive(true);
    }
}

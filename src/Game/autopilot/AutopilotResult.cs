using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>How a level played by the bot ended.</summary>
public sealed record AutopilotResult(
    string scene, string mission, string outcome, float levelTime, float health, int score, int coins, int stars, int totalCurrency)
{
    /// <summary>The state of the level now, with how it ended ("complete", "failed" or "timeout").</summary>
    public static AutopilotResult Read(World world, string outcome)
    {
        ArgumentNullException.ThrowIfNull(world);
        var scene = world.Scenes.ActiveSceneName;
        var mission = GameController.MissionOfScene(scene);
        var stars = GameScenes.IsLevel(scene) ? world.Settings.GetInt(ProgressKeys.Stars(scene), 0) : 0;
        var hud = Vexa_InGameUiController.Static is { IsDestroyed: false } h ? h : null;
        return new AutopilotResult(scene, mission.ToString(), outcome, world.Time.levelTime, GameController.PlayerRemainingHealth,
            hud?.IngameScoreCount ?? 0, hud?.Coins ?? 0, stars, world.Settings.GetInt(ProgressKeys.TotalCurrency, 0));
    }

    /// <summary>One line of JSON, for scripts that sweep the levels.</summary>
    public string ToJson() => System.Text.Json.JsonSerializer.Serialize(this, AutopilotJson.Default.AutopilotResult);
}

[System.Text.Json.Serialization.JsonSerializable(typeof(AutopilotResult))]
internal sealed partial class AutopilotJson : System.Text.Json.Serialization.JsonSerializerContext;

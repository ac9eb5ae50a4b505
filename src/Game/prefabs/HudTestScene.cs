using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Tool scenes that put the level interface into one state each over the first level's island, for looking at it
/// (screenshots at several window sizes): "HudTest" (the control-mode screen), "HudTest Countdown",
/// "HudTest Flight" (hits, damage flash, praise), "HudTest Pause", "HudTest Complete" (three stars) and
/// "HudTest Failed" (the continue offer).
/// </summary>
public static class HudTestScene
{
    public enum State { ControlMode, Countdown, Flight, Pause, Complete, Failed }

    public const string Name = "HudTest";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var s in Enum.GetValues<State>())
        {
            var state = s;
            world.Scenes.Register(state == State.ControlMode ? Name : Name + " " + state, w => Build(w, state));
        }
    }

    static void Build(World world, State state)
    {
        var ui = LevelBuilder.Build(world, LevelFiles.Load(LevelFiles.PathOf(LevelScenes.NameOf(1)))).hud!;
        var driver = ui.canvas.gameObject.AddComponent<HudTestDriver>();
        driver.state = state;
        driver.ui = ui;
    }
}

/// <summary>Drives the interface of a <see cref="HudTestScene"/> into its state, frame by frame, as play would.</summary>
public sealed class HudTestDriver : Component
{
    public HudTestScene.State state;
    public HudPrefab.Built? ui;
    int frame;

    static void Press(string name)
    {
        VexaButton.buttonDown?.Invoke(name, null);
        VexaButton.buttonUp?.Invoke(name, null);
    }

    protected override void Update()
    {
        if (ui == null) return;
        frame++;
        var s = state;
        if (s == HudTestScene.State.ControlMode) return;
        // Each state holds still once it shows what it is for (time stopped), so a picture taken any frame later,
        // however slow the frames, shows the same.
        if (s == HudTestScene.State.Countdown)
        {
            if (frame == 2) ui.controlModeScreen.OnButtonPressed("Start");
            if (ui.countDown.gameObject.activeInHierarchy && ui.countDown.Count == 1) Time.timeScale = 0f;
            return;
        }
        if (frame == 3)
        {
            // Straight into flight: the countdown's end, as it would come.
            ui.controlMode.SetActive(false);
            ui.countDown.StartUp();
            GameController.PlayerRemainingHealth = 0.9f;
        }
        if (frame is > 4 and < 60 && frame % 6 == 0)
        {
            VexaEvents.AddScore?.Invoke(Boxed.One, null);
            VexaEvents.AddCoins?.Invoke(Boxed.One, null);
            VexaEvents.BulletsLoad?.Invoke(Boxed.Hundredth, null);
        }
        if (frame == 20) VexaEvents.MissileLoad?.Invoke(0.3f, null);
        if (frame == (s == HudTestScene.State.Flight ? 100 : 30)) VexaEvents.GratificationText?.Invoke("Awesome", null);
        if (frame == 40)
        {
            VexaEvents.isEnemyOnSight?.Invoke(Boxed.True, null);
            VexaEvents.UpdateHeightUi?.Invoke(1.5f, null);
        }
        if (s == HudTestScene.State.Flight)
        {
            if (frame == 50) GameController.PlayerRemainingHealth = 0.62f;
            if (frame % 40 == 10 && frame > 50)
            {
                VexaEvents.OnDamageForPlayer?.Invoke(Boxed.Half, null);
                VexaEvents.AddScore?.Invoke(Boxed.Three, null);
                VexaEvents.AddCoins?.Invoke(Boxed.One, null);
            }
            if (frame == 134) Time.timeScale = 0f;
            return;
        }
        if (s == HudTestScene.State.Pause)
        {
            if (frame == 70) Press(SceneNames.Pause);
            return;
        }
        if (s == HudTestScene.State.Complete)
        {
            if (frame == 70) VexaEvents.OnMissionComplete?.Invoke(null, null);
            if (frame == 80) ui.hud.AfterPreMissionCompleted();
            return;
        }
        if (frame == 70) VexaEvents.OnGameEnd?.Invoke(null, null);
        if (ui.continueOffer.gameObject.activeInHierarchy && ui.continueOffer.fillmage!.fillAmount >= 0.25f) Time.timeScale = 0f;
    }
}

using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Audio;

namespace RotorStrike.Game;

/// <summary>
/// The fight's cues on the in-play HUD: where hits came from, the objective markers, the missile warning (drawn in
/// that order, the warning on top), the target card beside the cross-hair and a boss's bar under the mission panel,
/// the flare button's gauge, the radar's blips by kind with its layer of pickups, areas and missiles, and the voice
/// the warning beeps on. Each cue reads the fight and draws; none changes what the fight decides.
/// </summary>
public static class HudCues
{
    public sealed class Built
    {
        /// <summary>The object every cue of the HUD hangs under (the radar's live on the radar).</summary>
        public required GameObject root;
        public required ThreatWarning threats;
        public required HitDirection hits;
        public required ObjectiveMarkers objectives;
        public required TargetCard card;
        public required BossBar boss;
        public required FlareGauge flares;
        public required RadarKinds radarKinds;
        public required RadarOverlay radarOverlay;
        public required ICueVoice voice;

        /// <summary>The HUD's panels the arrows and arcs keep out of; the HUD adds its own, the boss's bar is one.</summary>
        public required HudPanels panels;
    }

    public const string RootName = "FightCues";

    static readonly Vector2 C = new(0.5f);
    static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>The sounds the cues play (made once per run, with the level's).</summary>
    static AudioClip Clip(string name) => LevelServices.Clips[name];

    /// <summary>
    /// Builds the cues under the in-play HUD <paramref name="hudMenu"/> (a full-screen rectangle), with the radar and the
    /// flare button's pieces the HUD made.
    /// </summary>
    public static Built Build(Transform hudMenu, RadarDisplayer radar, Image flareRing, Text flareCount, Image flareIcon)
    {
        ArgumentNullException.ThrowIfNull(hudMenu);
        ArgumentNullException.ThrowIfNull(radar);
        var world = hudMenu.gameObject.World;
        var root = UiBuilder.Rect(hudMenu, RootName, C, Vector2.Zero, Vector2.Zero);
        root.Stretch();
        var go = root.gameObject;

        // On the voice pool as critical voices, apart from the sound service's two sources.
        var voice = new PoolCueVoice(world.Audio.Voices);

        var panels = go.AddComponent<HudPanels>();
        var hits = go.AddComponent<HitDirection>();
        hits.layer = CueShapes.Layer(root.transform, "HitArcs");
        hits.panels = panels;

        var objectives = go.AddComponent<ObjectiveMarkers>();
        objectives.layer = CueShapes.Layer(root.transform, "ObjectiveShapes");
        objectives.panels = panels;
        for (var i = 0; i < ObjectiveMarkers.Shown; i++)
        {
            var label = UiStyle.Label(root.transform, "ObjectiveDistance" + i, C, Vector2.Zero, new Vector2(120, 24), "", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Gold);
            label.rectTransform.pivot = C;
            label.gameObject.SetActive(false);
            objectives.labels[i] = label;
        }

        var threats = go.AddComponent<ThreatWarning>();
        threats.layer = CueShapes.Layer(root.transform, "ThreatShapes");
        threats.voice = voice;
        threats.beep = Clip(SoundLibrary.MissileWarning);

        var card = BuildCard(root.transform);
        var boss = BuildBossBar(root.transform);
        panels.panels.Add(boss.panel!.GetComponent<RectTransform>()!);

        var flares = go.AddComponent<FlareGauge>();
        flares.ring = flareRing;
        flares.count = flareCount;
        flares.icon = flareIcon;
        flares.voice = voice;
        flares.launchSound = Clip(SoundLibrary.FlareLaunch);

        var kinds = RadarKinds.Install(radar);
        var overlay = radar.gameObject.AddComponent<RadarOverlay>();
        overlay.radar = radar;
        // Over the blips' panel, in its units: the radar's own placement lands on it as on a blip.
        var panel = radar.indicatorDefault != null ? radar.indicatorDefault.transform.parent! : radar.transform;
        overlay.layer = CueShapes.Layer(panel, "RadarOverlay");

        return new Built
        {
            root = go,
            threats = threats,
            hits = hits,
            objectives = objectives,
            card = card,
            boss = boss,
            flares = flares,
            radarKinds = kinds,
            radarOverlay = overlay,
            voice = voice,
            panels = panels,
        };
    }

    /// <summary>The card beside the cross-hair: kind, health bar and percentage, and the mission tag under it.</summary>
    static TargetCard BuildCard(Transform root)
    {
        var card = root.gameObject.AddComponent<TargetCard>();
        var panel = UiStyle.Panel(root, "TargetCardPanel", C, new Vector2(78, 22), new Vector2(236, 70), stripe: false);
        panel.pivot = new Vector2(0f, 0f);
        card.card = panel.gameObject;
        card.kind = UiStyle.Label(panel.transform, "TargetKind", new Vector2(0, 1), new Vector2(12, -18), new Vector2(212, 26), "", UiStyle.SmallSize + 2, TextAnchor.MiddleLeft, UiStyle.Cream);
        card.kind.rectTransform.pivot = new Vector2(0f, 0.5f);
        card.bar = UiStyle.Bar(panel.transform, "TargetHealth", new Vector2(0, 0), new Vector2(12, 14), new Vector2(160, 14), UiStyle.Danger);
        card.bar.transform.parent!.gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0f);
        // Quarter marks on the bar: its fill reads by length against them, whatever its colour looks like.
        for (var q = 1; q < 4; q++)
            UiBuilder.Image(card.bar.transform.parent!, "Quarter" + q, new Vector2(q * 0.25f, 0.5f), Vector2.Zero, new Vector2(2, 14), UiStyle.Ink).raycastTarget = false;
        card.percent = UiStyle.Label(panel.transform, "TargetPercent", new Vector2(1, 0), new Vector2(-10, 21), new Vector2(56, 24), "", UiStyle.SmallSize, TextAnchor.MiddleRight, UiStyle.Cream);
        card.percent.rectTransform.pivot = new Vector2(1f, 0.5f);
        // On a backing of its own: gold text straight on the scenery read as something apart from the card.
        var tag = UiStyle.Panel(panel.transform, "MissionTargetTag", new Vector2(0, 0), new Vector2(0, -4), new Vector2(170, 26), stripe: false);
        tag.pivot = new Vector2(0f, 1f);
        UiStyle.Icon(tag.transform, "MissionTargetMark", UiIcon.BlipDiamond, new Vector2(0, 0.5f), new Vector2(14, 0), 18, UiStyle.Gold).rectTransform.pivot = C;
        UiStyle.Label(tag.transform, "MissionTargetText", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(136, 24), "MISSION TARGET", UiStyle.SmallSize - 2, TextAnchor.MiddleLeft, UiStyle.Gold)
            .rectTransform.pivot = new Vector2(0f, 0.5f);
        card.missionTag = tag.gameObject;
        panel.gameObject.SetActive(false);
        return card;
    }

    /// <summary>A boss's bar under the mission panel: its name, a long bar in quarters and the percentage.</summary>
    static BossBar BuildBossBar(Transform root)
    {
        var boss = root.gameObject.AddComponent<BossBar>();
        var panel = UiStyle.Panel(root, "BossBarPanel", Top, new Vector2(0, -118), new Vector2(520, 40), stripe: false);
        panel.pivot = new Vector2(0.5f, 1f);
        UiStyle.Icon(panel.transform, "BossMark", UiIcon.BlipDiamond, new Vector2(0, 0.5f), new Vector2(22, 0), 22, UiStyle.Danger).rectTransform.pivot = C;
        boss.title = UiStyle.Label(panel.transform, "BossName", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(80, 30), "BOSS", UiStyle.SmallSize + 2, TextAnchor.MiddleLeft, UiStyle.Cream);
        boss.title.rectTransform.pivot = new Vector2(0f, 0.5f);
        boss.bar = UiStyle.Bar(panel.transform, "BossHealth", new Vector2(0, 0.5f), new Vector2(118, 0), new Vector2(320, 18), UiStyle.Danger);
        boss.bar.transform.parent!.gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        for (var q = 1; q < 4; q++)
            UiBuilder.Image(boss.bar.transform.parent!, "Quarter" + q, new Vector2(q * 0.25f, 0.5f), Vector2.Zero, new Vector2(2, 18), UiStyle.Ink).raycastTarget = false;
        boss.percent = UiStyle.Label(panel.transform, "BossPercent", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(70, 30), "", UiStyle.SmallSize + 2, TextAnchor.MiddleRight, UiStyle.Cream);
        boss.percent.rectTransform.pivot = new Vector2(1f, 0.5f);
        boss.panel = panel.gameObject;
        panel.gameObject.SetActive(false);
        return boss;
    }

    /// <summary>What the radar's blips mean, in the pause menu beside its panel: every shape with its words.</summary>
    public static RectTransform RadarLegend(Transform parent, Vector2 at)
    {
        ArgumentNullException.ThrowIfNull(parent);
        (UiIcon icon, float size, Color color, string words)[] rows =
        [
            (UiIcon.BlipSquare, 16, UiStyle.Danger, "Turret, launcher"),
            (UiIcon.BlipTriangle, 18, UiStyle.Danger, "Tank, tanker"),
            (UiIcon.BlipHull, 19, UiStyle.Danger, "Ship"),
            (UiIcon.BlipDiamond, 26, UiStyle.Danger, "Boss"),
            (UiIcon.Disc, 12, UiStyle.Danger, "Tower, soldier"),
            (UiIcon.OutlineSquare, 24, UiStyle.Gold, "Mission target"),
            (UiIcon.Health, 18, UiStyle.Good, "Health pickup"),
            (UiIcon.OutlineDisc, 20, UiStyle.Gold, "Detect area"),
            (UiIcon.Disc, 8, Color.white, "Enemy missile"),
            (UiIcon.Play, 18, UiStyle.Cream, "You"),
        ];
        var height = 76 + rows.Length * 30;
        var panel = UiStyle.Panel(parent, "RadarLegend", C, at, new Vector2(290, height));
        UiStyle.Label(panel.transform, "LegendTitle", Top, new Vector2(0, -30), new Vector2(260, 30), "RADAR", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Accent)
            .rectTransform.pivot = C;
        for (var i = 0; i < rows.Length; i++)
        {
            var y = -66 - i * 30;
            var icon = UiStyle.Icon(panel.transform, "LegendIcon" + i, rows[i].icon, Top, new Vector2(-108, y), rows[i].size, rows[i].color);
            icon.rectTransform.pivot = C;
            if (rows[i].icon == UiIcon.Play) icon.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            if (rows[i].icon == UiIcon.OutlineSquare)
                UiStyle.Icon(icon.transform, "LegendIconInner", UiIcon.BlipSquare, C, Vector2.Zero, 12, UiStyle.Danger).rectTransform.pivot = C;
            UiStyle.Label(panel.transform, "LegendText" + i, Top, new Vector2(24, y), new Vector2(200, 28), rows[i].words, UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.Cream)
                .rectTransform.pivot = C;
        }
        return panel;
    }
}

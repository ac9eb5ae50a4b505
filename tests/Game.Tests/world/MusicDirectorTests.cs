using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Audio;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Foes;

/// <summary>The music's stems play together under the sound service's music events and cross-fade with the fight.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class MusicDirectorTests : IDisposable
{
    readonly Battlefield bf = new();

    public void Dispose() => bf.Dispose();

    static float[] Volumes(MusicDirector d) => [d.Stem(0)!.volume, d.Stem(1)!.volume, d.Stem(2)!.volume];

    [Fact]
    public void The_stems_start_and_stop_together_by_the_musics_name_and_follow_calm_combat_and_boss()
    {
        MusicDirector director;
        // Built as a level builds it: every object's moments after the whole service is wired.
        using (bf.World.Defer())
        {
            LevelServices.Sound(bf.World);
            director = bf.World.CreateObject("MusicDirector").AddComponent<MusicDirector>();
        }
        var boss = bf.Place(new EnemySpec { Kind = LevelKinds.Boss, Position = new Vector3(0, 0, 60) });
        var bossTurret = boss.GetComponent<TurretController>()!;
        var gun = bf.Place(new EnemySpec { Kind = LevelKinds.Turret, Position = new Vector3(40, 0, 0) }).GetComponent<GunController>()!;
        bf.Game.Frames(2);
        bossTurret.PresentState = TurretStates.idle;

        VexaEvents.playloopsounds?.Invoke(SoundNames.Music, null);
        bf.Game.Seconds(1f);
        Assert.All(SoundLibrary.MusicStems, n => Assert.True(Source(n).isPlaying, n));
        Assert.Equal(Source(SoundLibrary.MusicCalm).time, Source(SoundLibrary.MusicBoss).time, 4);
        Assert.Equal(FightState.Calm, director.state);
        Assert.Equal([MusicDirector.MusicLevel, 0f, 0f], Volumes(director));

        // Enemies firing: the combat stem comes in over the calm one, in a cross-fade, not at once.
        for (var i = 0; i < 30; i++) { GunController.OnBulletFired?.Invoke(gun, null); bf.Game.Frames(1); }
        Assert.Equal(FightState.Combat, director.state);
        var v = Volumes(director);
        Assert.True(v[1] > 0f && v[1] < MusicDirector.MusicLevel, $"combat at {v[1]} after a second");
        bf.Game.Seconds(MusicDirector.FadeSeconds);
        Assert.Equal(MusicDirector.MusicLevel, Volumes(director)[1], 3);
        Assert.True(Volumes(director)[0] < MusicDirector.MusicLevel);

        // The boss awake: its stem joins.
        bossTurret.PresentState = TurretStates.attack;
        bf.Game.Seconds(MusicDirector.FadeSeconds + 0.1f);
        Assert.Equal(FightState.Boss, director.state);
        Assert.Equal(MusicDirector.MusicLevel, Volumes(director)[2], 3);

        // The boss gone and the guns quiet: back to calm.
        bf.World.Destroy(boss);
        bf.Game.Seconds(MusicDirector.CombatHold + MusicDirector.FadeSeconds + 0.2f);
        Assert.Equal(FightState.Calm, director.state);
        Assert.Equal([MusicDirector.MusicLevel, 0f, 0f], Volumes(director));

        VexaEvents.stoploopsounds?.Invoke(SoundNames.Music, null);
        bf.Game.Frames(1);
        Assert.All(SoundLibrary.MusicStems, n => Assert.False(Source(n).isPlaying, n));
    }

    AudioSource Source(string name) => bf.World.Objects.First(o => o.name == name).GetComponent<AudioSource>()!;
}

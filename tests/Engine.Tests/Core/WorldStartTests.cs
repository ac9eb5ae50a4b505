/*
 * Checks the state a second world needs to continue like a first one. One test copies clock and
 * random state between worlds with different seeds and ticks both alike; the other writes settings
 * to a binary stream, reads them back and then damages the bytes.
 */
namespace RotorStrike.Engine.Tests.Core;

/// <summary>What a replay starts a new world from: another world's clock, random source and settings, taken between two frames.</summary>
public class WorldStartTests
{
    /// <summary>Counts its frames in scaled time and draws from the world's random source each frame.</summary>
    sealed class Ticker : Component
    {
        public readonly List<string> seen = new();

        /// <summary>
        /// Round-trip formatting makes the lines differ on the smallest drift, and drawing a random
        /// value each frame moves the source on, so one extra draw shows in the lines that follow.
        /// </summary>
        protected internal override void Update() =>
            seen.Add(FormattableString.Invariant($"{Time.time:R} {Time.levelTime:R} {Time.realtimeSinceStartup:R} {Time.frameCount} {World.Random.value:R}"));
    }

    [Fact]
    public void A_world_set_to_anothers_clock_and_random_state_goes_on_exactly_as_it_does()
    {
        var a = new World(new WorldOptions { Seed = 5 });
        a.Time.timeScale = 0.7f;
        a.Time.fixedDeltaTime = 1 / 50f;
        for (var i = 0; i < 97; i++) a.Tick(i % 3 == 0 ? 1 / 45f : 1 / 30f);
        var clock = a.CaptureClock();
        var random = a.Random.State;
        var ta = a.CreateObject("t").AddComponent<Ticker>();

        var b = new World(new WorldOptions { Seed = 99 });
        // Only the first world set timeScale and fixedDeltaTime, so both must arrive with the
        // clock for the runs to agree.
        b.RestoreClock(clock);
        b.Random.State = random;
        var tb = b.CreateObject("t").AddComponent<Ticker>();
        for (var i = 0; i < 40; i++)
        {
            var dt = i % 4 == 0 ? 1 / 60f : 1 / 30f;
            a.Tick(dt);
            b.Tick(dt);
        }
        Assert.Equal(ta.seen, tb.seen);
        Assert.Equal(a.Time.physicsAccumulator, b.Time.physicsAccumulator);
    }

    [Fact]
    public void A_settings_snapshot_reads_back_every_entry_exactly_and_refuses_anything_else()
    {
        var s = SettingsStore.InMemory();
        s.SetInt("coins", int.MinValue);
        s.SetFloat("nan", float.NaN);
        s.SetFloat("negative zero", -0f);
        s.SetString("text", "héllo \u2603 \ud83d\ude80");
        s.SetString("", "");
        var m = new MemoryStream();
        using (var w = new BinaryWriter(m, System.Text.Encoding.UTF8, true)) s.WriteEntries(w);
        m.Position = 0;
        var back = SettingsStore.ReadEntries(new BinaryReader(m));
        Assert.Equal(5, back.Count);
        Assert.Equal(int.MinValue, back.GetInt("coins"));
        Assert.True(float.IsNaN(back.GetFloat("nan")));
        // -0f == 0f is true, so only the bits tell them apart; the fallback 1f would expose a
        // missing key.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(back.GetFloat("negative zero", 1f)));
        Assert.Equal("héllo \u2603 \ud83d\ude80", back.GetString("text"));
        Assert.True(back.HasKey(""));

        var bad = m.ToArray();
        // Index 10: a four-byte count, a one-byte length, then the five bytes of "coins".
        bad[4 + 1 + "coins".Length] = 9; // the first entry's kind
        Assert.Throws<InvalidDataException>(() => SettingsStore.ReadEntries(new BinaryReader(new MemoryStream(bad))));
        // These bytes are the little-endian count 2147483647 with no entries behind it; it must be
        // refused as invalid data, not as an end of stream.
        Assert.Throws<InvalidDataException>(() => SettingsStore.ReadEntries(new BinaryReader(new MemoryStream([0xFF, 0xFF, 0xFF, 0x7F]))));
    }
}

using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>How a recording ends, and so where its playback reads the run's result.</summary>
public enum ReplayEnd : byte
{
    /// <summary>At the input of the frame after the last recorded one (an end screen's run, or the bot's report).</summary>
    AtNextInput = 0,

    /// <summary>After the last recorded frame (the host stopped the run: its frames ran out).</summary>
    AfterLastFrame = 1,
}

/// <summary>
/// What a level run started from: where the random source and the clock stood as the level was about to be built,
/// the input's whole state, the screen, the settings store's every entry, and the game's few values that outlive a
/// scene and bear on a level.
/// </summary>
public sealed class ReplayStart
{
    public (uint, uint, uint, uint) random;
    public WorldClock clock;

    /// <summary>The level was swapped in at the end of a frame (from the menu, a retry), not before the first one.</summary>
    public bool loadedInFrame;

    public byte[] input = [];
    public byte[] settings = [];

    /// <summary>The advert stand-in and wrapper (<see cref="AdvertSnapshot"/>).</summary>
    public byte[] adverts = [];
    public int screenWidth, screenHeight, quality;
    public GameValues values;

    /// <summary>The game's values that outlive a scene and that a level reads.</summary>
    public struct GameValues
    {
        public float completeAdvertTime, failedAdvertTime, remainingHealth;
        public System.Numerics.Vector2 joystick;
        public bool bulletsLoaded, missileLoading, developerKeys;
        public int resolutionManagers;
        public Difficulty difficulty;
        public bool aimAssist;

        public static GameValues Now() => new()
        {
            completeAdvertTime = GameEnd.currentTime,
            failedAdvertTime = MissionFail.currentTime,
            remainingHealth = GameController.PlayerRemainingHealth,
            joystick = JoystickMobile.delta,
            bulletsLoaded = Vexa_InGameUiController.bulletsLoaded,
            missileLoading = Vexa_InGameUiController.isMissileLoaded,
            developerKeys = GameOptions.DeveloperKeys,
            resolutionManagers = VexaResolutionManager.count,
            difficulty = Difficulties.Current,
            aimAssist = Difficulties.aimAssist,
        };

        public readonly void Restore()
        {
            GameEnd.currentTime = completeAdvertTime;
            MissionFail.currentTime = failedAdvertTime;
            GameController.PlayerRemainingHealth = remainingHealth;
            JoystickMobile.delta = joystick;
            Vexa_InGameUiController.bulletsLoaded = bulletsLoaded;
            Vexa_InGameUiController.isMissileLoaded = missileLoading;
            GameOptions.DeveloperKeys = developerKeys;
            VexaResolutionManager.count = resolutionManagers;
            Difficulties.Restore(difficulty, aimAssist);
        }
    }
}

/// <summary>
/// A recorded level run: which game and level it was (the game's version, the level file's hash), who flew what
/// (helicopter, difficulty, upgrades, seed), what it started from, the input of every frame, a check of the game's
/// state every second, and its result. The file is a short fixed head (a mark, the format, its length) and a
/// compressed body, closed by a SHA-256 of all before it, so a cut or changed file is found before anything is read
/// from it.
/// </summary>
public sealed class ReplayFile
{
    public const int Format = 1;
    public const string Extension = ".rsreplay";

    /// <summary>Frames between two checks of the game's state.</summary>
    public const int CheckEvery = 30;

    /// <summary>The largest body a file may unpack to: an hour of input is far less.</summary>
    public const int MaxBody = 64 * 1024 * 1024;

    static ReadOnlySpan<byte> Mark => "RSREPLAY"u8;

    const int HeadLength = 8 + 2 + 4 + 4; // mark, format, file length, body length
    const int HashLength = 32;

    public string gameVersion = "";
    public string scene = "";
    public byte[] levelHash = new byte[32];
    public int seed;
    public string pilot = "";
    public int helicopter;
    public Difficulty difficulty = Difficulty.Normal;
    public UpgradeLevels upgrades;
    public ReplayStart start = new();

    /// <summary>Frames recorded, and the input of each as the tape has it.</summary>
    public int frames;
    public byte[] tape = [];

    /// <summary>The game's state every <see cref="CheckEvery"/> frames, from frame 0.</summary>
    public uint[] checks = [];

    public ReplayEnd end;

    /// <summary>The real time of the frame whose input reads the result (<see cref="ReplayEnd.AtNextInput"/>).</summary>
    public float lastDelta;

    public string outcome = "";
    public string result = "";

    /// <summary>The game's version as a replay names it.</summary>
    public static string ThisVersion => GameInfo.Version;

    /// <summary>The SHA-256 of a level file's bytes.</summary>
    public static byte[] HashOf(ReadOnlySpan<byte> levelFile) => SHA256.HashData(levelFile);

    // ---- writing -------------------------------------------------------------------------------------------------

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true)) WriteBody(w);
        var packed = new MemoryStream();
        using (var z = new BrotliStream(packed, CompressionLevel.Optimal, leaveOpen: true)) body.WriteTo(z);
        var total = HeadLength + (int)packed.Length + HashLength;
        var bytes = new byte[total];
        Mark.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), Format);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(10), total);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(14), (int)body.Length);
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(bytes.AsSpan(HeadLength));
        SHA256.HashData(bytes.AsSpan(0, total - HashLength), bytes.AsSpan(total - HashLength));
        return bytes;
    }

    void WriteBody(BinaryWriter w)
    {
        w.Write(gameVersion);
        w.Write(scene);
        w.Write(levelHash);
        w.Write(seed);
        w.Write(pilot);
        w.Write(helicopter);
        w.Write((byte)difficulty);
        w.Write((byte)upgrades.Armour);
        w.Write((byte)upgrades.Gun);
        w.Write((byte)upgrades.Missiles);
        var s = start;
        w.Write(s.random.Item1);
        w.Write(s.random.Item2);
        w.Write(s.random.Item3);
        w.Write(s.random.Item4);
        var c = s.clock;
        w.Write(c.time);
        w.Write(c.levelTime);
        w.Write(c.realTime);
        w.Write(c.frameCount);
        w.Write(c.physicsAccumulator);
        w.Write(c.timeScale);
        w.Write(c.fixedDeltaTime);
        w.Write(c.targetFrameRate);
        w.Write(c.maxStepsPerFrame);
        w.Write(c.maxFrameDelta);
        w.Write(c.unscaledDeltaTime);
        w.Write(c.frameDelta);
        w.Write(s.loadedInFrame);
        Blob(w, s.input);
        Blob(w, s.settings);
        Blob(w, s.adverts);
        w.Write(s.screenWidth);
        w.Write(s.screenHeight);
        w.Write(s.quality);
        var v = s.values;
        w.Write(v.completeAdvertTime);
        w.Write(v.failedAdvertTime);
        w.Write(v.remainingHealth);
        w.Write(v.joystick.X);
        w.Write(v.joystick.Y);
        w.Write((byte)((v.bulletsLoaded ? 1 : 0) | (v.missileLoading ? 2 : 0) | (v.developerKeys ? 4 : 0) | (v.aimAssist ? 8 : 0)));
        w.Write(v.resolutionManagers);
        w.Write((byte)v.difficulty);
        w.Write(frames);
        Blob(w, tape);
        w.Write(checks.Length);
        foreach (var k in checks) w.Write(k);
        w.Write((byte)end);
        w.Write(lastDelta);
        w.Write(outcome);
        w.Write(result);
    }

    static void Blob(BinaryWriter w, byte[] b)
    {
        w.Write(b.Length);
        w.Write(b);
    }

    // ---- reading -------------------------------------------------------------------------------------------------

    /// <summary>
    /// The replay in <paramref name="bytes"/>, or null with a one-line reason: not a replay, another format, cut short,
    /// damaged, or made by another version of the game. Whether its level file is still the one it was flown on is
    /// the player's to check (<see cref="ReplayPlayer"/>).
    /// </summary>
    public static ReplayFile? Read(ReadOnlySpan<byte> bytes, out string? refusal)
    {
        refusal = null;
        if (bytes.Length < Mark.Length || !bytes[..Mark.Length].SequenceEqual(Mark))
        {
            refusal = "not a replay file";
            return null;
        }
        if (bytes.Length < HeadLength + HashLength)
        {
            refusal = "the file is cut short (" + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes, not even its head)";
            return null;
        }
        var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]);
        if (format != Format)
        {
            refusal = "the file is in replay format " + format.ToString(CultureInfo.InvariantCulture) + "; this game reads format " + Format.ToString(CultureInfo.InvariantCulture);
            return null;
        }
        var total = BinaryPrimitives.ReadInt32LittleEndian(bytes[10..]);
        var bodyLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[14..]);
        if (total < bytes.Length)
        {
            refusal = "the file is damaged (" + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes where its head says " + total.ToString(CultureInfo.InvariantCulture) + ")";
            return null;
        }
        if (total > bytes.Length)
        {
            refusal = "the file is cut short (" + bytes.Length.ToString(CultureInfo.InvariantCulture) + " of " + total.ToString(CultureInfo.InvariantCulture) + " bytes)";
            return null;
        }
        Span<byte> hash = stackalloc byte[HashLength];
        SHA256.HashData(bytes[..(total - HashLength)], hash);
        if (!hash.SequenceEqual(bytes[(total - HashLength)..]))
        {
            refusal = "the file is damaged (its checksum does not match its contents)";
            return null;
        }
        if (bodyLength < 0 || bodyLength > MaxBody)
        {
            refusal = "the file is damaged (a body of " + bodyLength.ToString(CultureInfo.InvariantCulture) + " bytes)";
            return null;
        }
        try
        {
            var body = Unpack(bytes[HeadLength..(total - HashLength)], bodyLength);
            using var r = new BinaryReader(new MemoryStream(body), System.Text.Encoding.UTF8);
            var file = ReadBody(r);
            if (r.BaseStream.Position != body.Length) throw new InvalidDataException("more after its end");
            if (file.gameVersion != ThisVersion)
            {
                refusal = "recorded by Rotor Strike " + file.gameVersion + "; this is " + ThisVersion + ", which may play it differently";
                return null;
            }
            return file;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or ArgumentException or FormatException)
        {
            refusal = "the file is damaged (" + e.Message + ")";
            return null;
        }
    }

    static byte[] Unpack(ReadOnlySpan<byte> packed, int length)
    {
        var body = new byte[length];
        using var z = new BrotliStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
        var at = 0;
        while (at < length)
        {
            var n = z.Read(body, at, length - at);
            if (n == 0) throw new InvalidDataException("its body unpacks to " + at.ToString(CultureInfo.InvariantCulture) + " of " + length.ToString(CultureInfo.InvariantCulture) + " bytes");
            at += n;
        }
        if (z.ReadByte() >= 0) throw new InvalidDataException("its body unpacks to more than its head says");
        return body;
    }

    static ReplayFile ReadBody(BinaryReader r)
    {
        var f = new ReplayFile
        {
            gameVersion = r.ReadString(),
            scene = r.ReadString(),
            levelHash = r.ReadBytes(32),
            seed = r.ReadInt32(),
            pilot = r.ReadString(),
            helicopter = r.ReadInt32(),
            difficulty = DifficultyOf(r.ReadByte()),
        };
        f.upgrades = new UpgradeLevels(r.ReadByte(), r.ReadByte(), r.ReadByte());
        if (f.levelHash.Length != 32) throw new EndOfStreamException();
        var s = f.start;
        s.random = (r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32());
        s.clock = new WorldClock(r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadInt32(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
            r.ReadInt32(), r.ReadInt32(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        CheckClock(s.clock);
        s.loadedInFrame = r.ReadBoolean();
        s.input = Blob(r);
        s.settings = Blob(r);
        using (var settings = new BinaryReader(new MemoryStream(s.settings))) SettingsStore.ReadEntries(settings);
        s.adverts = Blob(r);
        AdvertSnapshot.Check(s.adverts);
        s.screenWidth = Within(r.ReadInt32(), 1, 16384, "screen width");
        s.screenHeight = Within(r.ReadInt32(), 1, 16384, "screen height");
        s.quality = Within(r.ReadInt32(), 0, 2, "quality level");
        var v = new ReplayStart.GameValues
        {
            completeAdvertTime = r.ReadSingle(),
            failedAdvertTime = r.ReadSingle(),
            remainingHealth = r.ReadSingle(),
            joystick = new System.Numerics.Vector2(r.ReadSingle(), r.ReadSingle()),
        };
        var flags = r.ReadByte();
        v.bulletsLoaded = (flags & 1) != 0;
        v.missileLoading = (flags & 2) != 0;
        v.developerKeys = (flags & 4) != 0;
        v.aimAssist = (flags & 8) != 0;
        v.resolutionManagers = r.ReadInt32();
        v.difficulty = DifficultyOf(r.ReadByte());
        s.values = v;
        f.frames = Positive(r.ReadInt32(), "frame count", allowZero: true);
        f.tape = Blob(r);
        var n = r.ReadInt32();
        if (n < 0 || n > f.frames / CheckEvery + 1) throw new InvalidDataException(n.ToString(CultureInfo.InvariantCulture) + " checks for " + f.frames.ToString(CultureInfo.InvariantCulture) + " frames");
        f.checks = new uint[n];
        for (var i = 0; i < n; i++) f.checks[i] = r.ReadUInt32();
        var end = r.ReadByte();
        f.end = end <= (byte)ReplayEnd.AfterLastFrame ? (ReplayEnd)end : throw new InvalidDataException("an end of kind " + end.ToString(CultureInfo.InvariantCulture));
        f.lastDelta = r.ReadSingle();
        if (!float.IsFinite(f.lastDelta) || f.lastDelta < 0) throw new InvalidDataException("a last frame of " + f.lastDelta.ToString(CultureInfo.InvariantCulture) + " s");
        f.outcome = r.ReadString();
        f.result = r.ReadString();
        return f;
    }

    static Difficulty DifficultyOf(byte b) =>
        b < Difficulties.Count ? (Difficulty)b : throw new InvalidDataException("a difficulty of " + b.ToString(CultureInfo.InvariantCulture));

    static int Within(int v, int min, int max, string what) =>
        v >= min && v <= max ? v : throw new InvalidDataException("a " + what + " of " + v.ToString(CultureInfo.InvariantCulture));

    /// <summary>A clock a world can go on from: finite times, a step and limits a frame can run with.</summary>
    static void CheckClock(in WorldClock c)
    {
        static bool Time(double t) => double.IsFinite(t) && t >= 0 && t < 1e9;
        static bool Span(float t, float most) => float.IsFinite(t) && t >= 0 && t <= most;
        if (!Time(c.time) || !Time(c.levelTime) || !Time(c.realTime) || c.frameCount < 0 || !Span(c.physicsAccumulator, 1f) || !Span(c.timeScale, 100f) ||
            !(c.fixedDeltaTime > 0 && c.fixedDeltaTime <= 1f) || c.targetFrameRate > 1000 || c.maxStepsPerFrame is < 1 or > 64 ||
            !(c.maxFrameDelta > 0 && c.maxFrameDelta <= 10f) || !Span(c.unscaledDeltaTime, 10f) || !Span(c.frameDelta, 1000f))
            throw new InvalidDataException("a clock no game runs with");
    }

    static int Positive(int v, string what, bool allowZero = false) =>
        v > 0 || (allowZero && v == 0) ? v : throw new InvalidDataException("a " + what + " of " + v.ToString(CultureInfo.InvariantCulture));

    static byte[] Blob(BinaryReader r)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("a part of " + n.ToString(CultureInfo.InvariantCulture) + " bytes");
        return r.ReadBytes(n);
    }
}

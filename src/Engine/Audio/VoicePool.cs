using System.Numerics;

namespace RotorStrike.Engine;

/// <summary>How much a voice matters when the pool is full: a new voice takes the slot of the least important one.</summary>
public enum SoundPriority : byte
{
    /// <summary>Engines, distant rumble: the first to make room.</summary>
    Ambient = 0,
    Low = 1,
    Normal = 2,
    High = 3,

    /// <summary>Never taken away by another voice (warnings, the player's own weapons).</summary>
    Critical = 4,
}

/// <summary>
/// One kind of sound the pool plays (all the variants of an explosion share one): its priority, how many may sound at
/// once and how soon it may start again, and how it fades with distance. Made once, when the game's sounds are set up.
/// </summary>
public sealed class SoundKind
{
    /// <param name="name">For logs and tests.</param>
    /// <param name="priority">What the kind may take a slot from when the pool is full.</param>
    /// <param name="maxInstances">At most this many at once; one more stops the oldest of the kind.</param>
    /// <param name="minInterval">Seconds after a start of the kind during which another start is skipped.</param>
    /// <param name="minDistance">Metres within which the kind plays at full volume; twice as far it plays at half.</param>
    /// <param name="maxDistance">Metres at which it has faded out.</param>
    /// <param name="volume">Volume at <paramref name="minDistance"/>, 0 to 1.</param>
    public SoundKind(string name, SoundPriority priority, int maxInstances = 4, float minInterval = 0f, float minDistance = 10f,
        float maxDistance = 600f, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxInstances, 1);
        this.name = name;
        this.priority = priority;
        this.maxInstances = maxInstances;
        this.minInterval = MathF.Max(0f, minInterval);
        this.minDistance = MathF.Max(0.01f, minDistance);
        this.maxDistance = MathF.Max(this.minDistance * 1.01f, maxDistance);
        this.volume = Math.Clamp(volume, 0f, 1f);
    }

    public string name { get; }
    public SoundPriority priority { get; }
    public int maxInstances { get; }
    public float minInterval { get; }
    public float minDistance { get; }
    public float maxDistance { get; }
    public float volume { get; }
}

/// <summary>A voice started in a <see cref="VoicePool"/>: valid while that voice sounds, stale once it ended or was taken.</summary>
public readonly struct VoiceHandle : IEquatable<VoiceHandle>
{
    internal readonly int slot;
    internal readonly int generation;

    internal VoiceHandle(int slot, int generation)
    {
        this.slot = slot;
        this.generation = generation;
    }

    /// <summary>False for the handle of a voice that was never started (skipped by its kind's limit, or lost to a fuller pool).</summary>
    public bool started => generation != 0;

    public bool Equals(VoiceHandle other) => slot == other.slot && generation == other.generation;
    public override bool Equals(object? obj) => obj is VoiceHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(slot, generation);
    public static bool operator ==(VoiceHandle a, VoiceHandle b) => a.Equals(b);
    public static bool operator !=(VoiceHandle a, VoiceHandle b) => !a.Equals(b);
}

/// <summary>
/// Sound placed in space, apart from the sources of <see cref="AudioSource"/>: a fixed number of voices, each playing a
/// clip at a world position (or following a transform, or at the listener), heard from the listener — the transform of
/// the enabled <see cref="AudioListener"/>, normally on the camera — with distance attenuation and stereo pan. A full
/// pool gives the slot of its least important voice (lowest priority, then the quietest, then the oldest) to a new
/// voice that matters at least as much; <see cref="SoundPriority.Critical"/> voices are never given away. Each
/// <see cref="SoundKind"/> limits how many of it sound at once and how soon it may start again.
/// <para>The player's effects volume applies to every voice, and the mixer's pause and master volume as to sources.</para>
/// </summary>
public sealed class VoicePool
{
    /// <summary>Voices sounding at once.</summary>
    public const int Capacity = 24;

    /// <summary>How far a source fully to one side moves the sound to that side (1 would silence the other ear).</summary>
    public const float PanWidth = 0.8f;

    struct Voice
    {
        public AudioClip? clip;
        public SoundKind? kind;
        public Transform? follow;
        public Vector3 at;
        public double position; // clip frames
        public float volume, pitch;
        public bool loop, spatial;
        public int generation;
        public long stamp;
        public float left, right;         // gains this frame
        public float lastLeft, lastRight; // gains the previous mix ended on: changes ramp over one buffer
        public bool mixedOnce;
    }

    readonly Voice[] voices = new Voice[Capacity];
    // When each kind last started, in this pool's time: kinds are shared tables, pools are per world.
    SoundKind?[] startedKinds = new SoundKind?[16];
    double[] lastStarts = new double[16];
    int kindCount;
    long stamps;
    int generations;
    double clock;

    /// <summary>Where the listener is when no <see cref="listener"/> is set.</summary>
    public Vector3 listenerPosition;

    /// <summary>How the listener faces when no <see cref="listener"/> is set (its right is +x turned by this).</summary>
    public Quaternion listenerRotation = Quaternion.Identity;

    /// <summary>The transform heard from, read every frame; set by an enabled <see cref="AudioListener"/>.</summary>
    public Transform? listener;

    /// <summary>Seconds of sound the pool has played or advanced (its clock for the kinds' repeat intervals).</summary>
    public double time => clock;

    /// <summary>Voices sounding now.</summary>
    public int count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Capacity; i++)
                if (voices[i].clip != null) n++;
            return n;
        }
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/>.</summary>
    /// <param name="volume">Multiplies the kind's volume, 0 to 1.</param>
    /// <param name="pitch">Playback speed (a small spread makes repeats differ).</param>
    public VoiceHandle Play(AudioClip clip, SoundKind kind, Vector3 position, float volume = 1f, float pitch = 1f) =>
        Start(clip, kind, position, null, true, false, volume, pitch);

    /// <summary>Plays <paramref name="clip"/> where <paramref name="follow"/> is, for as long as it lasts (or until stopped when looping).</summary>
    public VoiceHandle PlayFollowing(AudioClip clip, SoundKind kind, Transform follow, bool loop = false, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(follow);
        return Start(clip, kind, follow.position, follow, true, loop, volume, pitch);
    }

    /// <summary>Plays <paramref name="clip"/> at the listener, centred and at full volume (a cockpit's own sounds).</summary>
    public VoiceHandle PlayAtListener(AudioClip clip, SoundKind kind, bool loop = false, float volume = 1f, float pitch = 1f) =>
        Start(clip, kind, Vector3.Zero, null, false, loop, volume, pitch);

    VoiceHandle Start(AudioClip clip, SoundKind kind, Vector3 at, Transform? follow, bool spatial, bool loop, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(kind);
        if (clip.frameCount == 0) return default;
        var k = KindIndex(kind);
        if (clock - lastStarts[k] < kind.minInterval) return default;

        var slot = -1;
        // A kind at its limit makes room by stopping its own oldest voice.
        var same = 0;
        var oldestSame = -1;
        for (var i = 0; i < Capacity; i++)
        {
            if (voices[i].clip == null || !ReferenceEquals(voices[i].kind, kind)) continue;
            same++;
            if (oldestSame < 0 || voices[i].stamp < voices[oldestSame].stamp) oldestSame = i;
        }
        if (same >= kind.maxInstances) slot = oldestSame;
        if (slot < 0) slot = FreeSlot();
        if (slot < 0) slot = Victim(kind.priority);
        if (slot < 0) return default;

        lastStarts[k] = clock;
        var generation = ++generations;
        if (generation == 0) generation = ++generations; // 0 marks "never started"
        voices[slot] = new Voice
        {
            clip = clip,
            kind = kind,
            follow = follow,
            at = at,
            position = 0,
            volume = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f),
            pitch = Math.Clamp(float.IsNaN(pitch) ? 1f : pitch, 0.05f, 3f),
            loop = loop,
            spatial = spatial,
            generation = generation,
            stamp = ++stamps,
        };
        Place(ref voices[slot]);
        return new VoiceHandle(slot, generation);
    }

    int KindIndex(SoundKind kind)
    {
        for (var i = 0; i < kindCount; i++)
            if (ReferenceEquals(startedKinds[i], kind)) return i;
        if (kindCount == startedKinds.Length)
        {
            // Grows only when a kind is first heard: the game has a short fixed table of them.
            Array.Resize(ref startedKinds, kindCount * 2);
            Array.Resize(ref lastStarts, kindCount * 2);
        }
        startedKinds[kindCount] = kind;
        lastStarts[kindCount] = double.NegativeInfinity;
        return kindCount++;
    }

    int FreeSlot()
    {
        for (var i = 0; i < Capacity; i++)
            if (voices[i].clip == null) return i;
        return -1;
    }

    /// <summary>
    /// The slot a new voice of <paramref name="priority"/> may take: the lowest priority below or at its own, then
    /// the quietest, then the oldest. Critical voices are only ever replaced by a critical one, when nothing else is left.
    /// </summary>
    int Victim(SoundPriority priority)
    {
        var best = -1;
        for (var i = 0; i < Capacity; i++)
        {
            ref var v = ref voices[i];
            var p = v.kind!.priority;
            if (p > priority) continue;
            if (p == SoundPriority.Critical) continue;
            if (best < 0 || Less(ref v, ref voices[best])) best = i;
        }
        if (best >= 0 || priority != SoundPriority.Critical) return best;
        for (var i = 0; i < Capacity; i++)
            if (best < 0 || voices[i].stamp < voices[best].stamp) best = i;
        return best;
    }

    /// <summary>Whether <paramref name="a"/> matters less than <paramref name="b"/>.</summary>
    static bool Less(ref Voice a, ref Voice b)
    {
        if (a.kind!.priority != b.kind!.priority) return a.kind.priority < b.kind.priority;
        var ga = a.left + a.right;
        var gb = b.left + b.right;
        if (MathF.Abs(ga - gb) > 1e-4f) return ga < gb;
        return a.stamp < b.stamp;
    }

    bool Live(VoiceHandle h, out int slot)
    {
        slot = h.slot;
        return h.generation != 0 && (uint)slot < Capacity && voices[slot].clip != null && voices[slot].generation == h.generation;
    }

    /// <summary>Whether the voice of <paramref name="h"/> still sounds.</summary>
    public bool IsPlaying(VoiceHandle h) => Live(h, out _);

    /// <summary>Stops the voice of <paramref name="h"/> (nothing when it has ended already).</summary>
    public void Stop(VoiceHandle h)
    {
        if (Live(h, out var i)) voices[i] = default;
    }

    /// <summary>Stops every voice (a scene ends).</summary>
    public void StopAll()
    {
        for (var i = 0; i < Capacity; i++) voices[i] = default;
    }

    /// <summary>Moves a voice that does not follow a transform.</summary>
    public void SetPosition(VoiceHandle h, Vector3 position)
    {
        if (Live(h, out var i)) voices[i].at = position;
    }

    public void SetVolume(VoiceHandle h, float volume)
    {
        if (Live(h, out var i)) voices[i].volume = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);
    }

    public void SetPitch(VoiceHandle h, float pitch)
    {
        if (Live(h, out var i)) voices[i].pitch = Math.Clamp(float.IsNaN(pitch) ? 1f : pitch, 0.05f, 3f);
    }

    /// <summary>The kind of the voice in <paramref name="slot"/>, or null when it is free (for tests and readouts).</summary>
    public SoundKind? KindAt(int slot) => (uint)slot < Capacity ? voices[slot].kind : null;

    /// <summary>What the voice in <paramref name="slot"/> plays, where and how fast (for tests and readouts).</summary>
    public (AudioClip? clip, Vector3 at, float pitch) VoiceAt(int slot) =>
        (uint)slot < Capacity ? (voices[slot].clip, voices[slot].at, voices[slot].pitch) : (null, Vector3.Zero, 0f);

    /// <summary>The left and right gains the voice of <paramref name="h"/> had in the last frame (0 when it is not playing).</summary>
    public (float left, float right) GainsOf(VoiceHandle h) => Live(h, out var i) ? (voices[i].left, voices[i].right) : (0f, 0f);

    // ---- placing and mixing ----------------------------------------------------------------------

    /// <summary>
    /// Gains for distance and direction: full within the kind's near distance, inverse with distance beyond it (twice
    /// as far, half as loud), faded to nothing at its far distance; panned by where the source lies to the listener's
    /// right, with constant power.
    /// </summary>
    public static (float left, float right) Gains(Vector3 listenerAt, Quaternion listenerTurn, Vector3 source, float minDistance, float maxDistance)
    {
        var d = source - listenerAt;
        var dist = d.Length();
        var near = MathF.Max(0.01f, minDistance);
        var g = dist <= near ? 1f : near / dist;
        var fadeFrom = maxDistance * 0.75f;
        if (dist > fadeFrom) g *= Math.Clamp((maxDistance - dist) / (maxDistance - fadeFrom), 0f, 1f);
        var pan = 0f;
        if (dist > 1e-4f)
        {
            var right = Vector3.Transform(Vector3.UnitX, listenerTurn);
            pan = Math.Clamp(Vector3.Dot(d / dist, right), -1f, 1f) * PanWidth;
            // Close in, a source is heard with both ears alike.
            if (dist < near) pan *= dist / near;
        }
        return (g * MathF.Sqrt(0.5f * (1f - pan)), g * MathF.Sqrt(0.5f * (1f + pan)));
    }

    /// <summary>Called once a frame before mixing: reads the listener and every followed transform, and works out the gains.</summary>
    // PERF: every frame; a pass over the slots, no allocation.
    internal void Update()
    {
        var l = listener;
        if (l != null)
        {
            if (l.gameObject.IsDestroyed) listener = null;
            else
            {
                listenerPosition = l.position;
                listenerRotation = l.rotation;
            }
        }
        for (var i = 0; i < Capacity; i++)
        {
            if (voices[i].clip == null) continue;
            Place(ref voices[i]);
        }
    }

    void Place(ref Voice v)
    {
        if (v.follow != null)
        {
            if (v.follow.gameObject.IsDestroyed)
            {
                // What it followed is gone: a loop ends with it, a one-shot finishes where it was.
                v.follow = null;
                if (v.loop) { v = default; return; }
            }
            else v.at = v.follow.position;
        }
        var k = v.kind!;
        float left, right;
        if (v.spatial) (left, right) = Gains(listenerPosition, listenerRotation, v.at, k.minDistance, k.maxDistance);
        else left = right = MathF.Sqrt(0.5f);
        var g = k.volume * v.volume;
        v.left = left * g;
        v.right = right * g;
        if (!v.mixedOnce) { v.lastLeft = v.left; v.lastRight = v.right; }
    }

    /// <summary>Advances every voice by <paramref name="seconds"/> without sound (no output device).</summary>
    internal void Advance(float seconds)
    {
        clock += seconds;
        for (var i = 0; i < Capacity; i++)
        {
            ref var v = ref voices[i];
            if (v.clip == null) continue;
            v.position += seconds * v.clip.frequency * v.pitch;
            if (!Wrap(ref v)) v = default;
        }
    }

    static bool Wrap(ref Voice v)
    {
        var len = v.clip!.frameCount;
        if (v.position < len) return true;
        if (v.loop && len > 0)
        {
            v.position %= len;
            return true;
        }
        return false;
    }

    /// <summary>Adds every voice into <paramref name="stereo"/> at <paramref name="rate"/>, scaled by <paramref name="gain"/> (the mixer's volumes).</summary>
    // PERF: every mix; per sample arithmetic only.
    internal void MixInto(Span<float> stereo, int rate, float gain)
    {
        var frames = stereo.Length / 2;
        if (frames == 0) return;
        clock += frames / (double)rate;
        var inv = 1f / frames;
        for (var i = 0; i < Capacity; i++)
        {
            ref var v = ref voices[i];
            var clip = v.clip;
            if (clip == null) continue;
            var data = clip.samples;
            var ch = clip.channels;
            var len = clip.frameCount;
            var step = clip.frequency * (double)v.pitch / rate;
            var l0 = v.lastLeft * gain;
            var r0 = v.lastRight * gain;
            var dl = (v.left * gain - l0) * inv;
            var dr = (v.right * gain - r0) * inv;
            var alive = true;
            for (var f = 0; f < frames; f++)
            {
                if (v.position >= len && !Wrap(ref v)) { alive = false; break; }
                var p = v.position;
                var i0 = (int)p;
                var i1 = i0 + 1;
                if (i1 >= len) i1 = v.loop ? 0 : i0;
                var t = (float)(p - i0);
                float s;
                if (ch == 1) s = data[i0] + (data[i1] - data[i0]) * t;
                else s = 0.5f * (data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * t + data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * t);
                stereo[f * 2] += s * (l0 + dl * f);
                stereo[f * 2 + 1] += s * (r0 + dr * f);
                v.position += step;
            }
            if (alive && !Wrap(ref v)) alive = false;
            if (!alive) { v = default; continue; }
            v.lastLeft = v.left;
            v.lastRight = v.right;
            v.mixedOnce = true;
        }
    }
}

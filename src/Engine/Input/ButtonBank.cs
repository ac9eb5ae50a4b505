namespace RotorStrike.Engine;

/// <summary>
/// Held / went-down / came-up state of a set of buttons. Feeds between frames change the pending level and
/// remember edges; <see cref="Commit"/> turns them into this frame's state. A press released again before the
/// frame began still counts: down and held this frame, up the next.
/// </summary>
internal sealed class ButtonBank
{
    readonly bool[] level, pressed, released, releaseNext, held, down, up;

    public ButtonBank(int count)
    {
        level = new bool[count];
        pressed = new bool[count];
        released = new bool[count];
        releaseNext = new bool[count];
        held = new bool[count];
        down = new bool[count];
        up = new bool[count];
    }

    public int Count => level.Length;

    public void Set(int i, bool isDown)
    {
        if ((uint)i >= (uint)level.Length) return;
        if (isDown && !level[i]) pressed[i] = true;
        if (!isDown && level[i]) released[i] = true;
        level[i] = isDown;
    }

    public bool Level(int i) => (uint)i < (uint)level.Length && level[i];

    public void Commit()
    {
        for (var i = 0; i < level.Length; i++)
        {
            var h = held[i];
            var d = false;
            var u = false;
            if (releaseNext[i])
            {
                releaseNext[i] = false;
                h = false;
                u = true;
            }
            if (pressed[i])
            {
                if (h && released[i]) u = true;
                d = !h || released[i];
                h = true;
                if (!level[i]) releaseNext[i] = true;
            }
            else if (h && !level[i])
            {
                h = false;
                u = true;
            }
            else if (!h && level[i])
            {
                h = true;
                d = true;
            }
            held[i] = h;
            down[i] = d;
            up[i] = u;
            pressed[i] = released[i] = false;
        }
    }

    /// <summary>Lets go of everything, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < level.Length; i++) Set(i, false);
    }

    /// <summary>What was fed since the last frame for button <paramref name="i"/>: bit 0 down now, bit 1 pressed, bit 2 released.</summary>
    public int Pending(int i) => (level[i] ? 1 : 0) | (pressed[i] ? 2 : 0) | (released[i] ? 4 : 0);

    /// <summary>Puts back what <see cref="Pending"/> read, as if the same feeds had come.</summary>
    public void SetPending(int i, int bits)
    {
        level[i] = (bits & 1) != 0;
        pressed[i] = (bits & 2) != 0;
        released[i] = (bits & 4) != 0;
    }

    /// <summary>The whole state, fed and committed.</summary>
    public void Write(BinaryWriter w)
    {
        w.Write(level.Length);
        for (var i = 0; i < level.Length; i++)
            w.Write((byte)((level[i] ? 1 : 0) | (pressed[i] ? 2 : 0) | (released[i] ? 4 : 0) | (releaseNext[i] ? 8 : 0) | (held[i] ? 16 : 0) | (down[i] ? 32 : 0) | (up[i] ? 64 : 0)));
    }

    public void Read(BinaryReader r)
    {
        if (r.ReadInt32() != level.Length) throw new InvalidDataException("a button state of another size");
        for (var i = 0; i < level.Length; i++)
        {
            var b = r.ReadByte();
            level[i] = (b & 1) != 0;
            pressed[i] = (b & 2) != 0;
            released[i] = (b & 4) != 0;
            releaseNext[i] = (b & 8) != 0;
            held[i] = (b & 16) != 0;
            down[i] = (b & 32) != 0;
            up[i] = (b & 64) != 0;
        }
    }

    public bool Held(int i) => (uint)i < (uint)held.Length && held[i];
    public bool Down(int i) => (uint)i < (uint)down.Length && down[i];
    public bool Up(int i) => (uint)i < (uint)up.Length && up[i];

    public bool AnyHeld()
    {
        for (var i = 0; i < held.Length; i++) if (held[i]) return true;
        return false;
    }

    public bool AnyDown()
    {
        for (var i = 0; i < down.Length; i++) if (down[i]) return true;
        return false;
    }
}

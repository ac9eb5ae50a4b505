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

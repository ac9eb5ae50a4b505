using System.Numerics;

namespace RotorStrike.Game;

// The UI rectangle side of the tweener; filled in once the UI model is in.
public partial class VexaTweener
{
    bool HasRect => false;

    void FindRect() { }

    void ClearRect() { }

    Vector2 GetAnchored() => Vector2.Zero;

    void SetAnchored(Vector2 value) { }
}

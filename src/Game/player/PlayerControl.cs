using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>The flight controller of the player's helicopter.</summary>
public partial class PlayerControl : Component
{
    /// <summary>Seconds credited for detect areas entered, 6 per area; the detect-areas mission reads it.</summary>
    public float DetectAreaStayedTime;
}

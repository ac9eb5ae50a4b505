namespace RotorStrike.Game;

/// <summary>Kind of a damageable object: selects the damage a hit takes and the mission counter its removal advances.</summary>
public enum HealthStates
{
    player = 0,
    Turret = 1,
    WatchTowers = 2,
    Ships = 3,
    terrorist = 4,
    Tanker = 5,
    Boss = 6,
    DestroyedObjects = 7,
}

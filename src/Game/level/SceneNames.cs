namespace RotorStrike.Game;

/// <summary>
/// The names and tags through which the game's parts find each other in a scene. Most are matched as
/// case-sensitive substrings, so a new object's name must not contain one by accident; the comment of each says
/// who matches it and how.
/// </summary>
public static class SceneNames
{
    /// <summary>Object name and tag of the land and of its chunks: bullets and missiles stop on it, the helicopter scrapes it.</summary>
    public const string Terrain = "Terrain";

    /// <summary>Object name and tag of the sea: projectiles stop on it, ships keep to it.</summary>
    public const string Water = "Water";

    /// <summary>Name fragment of enemy bullets: the helicopter's health takes a bullet's damage.</summary>
    public const string EnemyBullet = "EnemyBullet";

    /// <summary>Name fragment of enemy missiles: the helicopter's health reads the damage digit at the end of the name.</summary>
    public const string EnemyMissile = "EnemyMissile";

    /// <summary>Name fragment of the player's missiles: an enemy's health takes a missile's damage.</summary>
    public const string PlayerMissile = "PlayerMissile";

    /// <summary>Name fragment of the player's bullets and of their pool, which the gun finds by it.</summary>
    public const string PlayerBullet = "PlayerBullet";

    /// <summary>Name fragment by which the gun finds its missile pool (it must contain <see cref="PlayerMissile"/>).</summary>
    public const string PlayerMissilePool = "PlayerMissile0";

    /// <summary>Trigger name fragment of the inner mission square: leaving it starts the out-of-area countdown.</summary>
    public const string MissionBoundIn = "MissionBoundIn";

    /// <summary>Trigger name fragment of the outer mission square: leaving it ends the game.</summary>
    public const string MissionBoundOut = "MissionBoundOut";

    /// <summary>Trigger name fragment of a detect area, which the flight counts once.</summary>
    public const string Area = "Area";

    /// <summary>The name a detect area takes once counted, so it never counts again.</summary>
    public const string Detected = "detected";

    /// <summary>Name fragment of the point on the helicopter enemies aim at (also its tag).</summary>
    public const string EnemyShootTarget = "EnemyShootTarget";

    /// <summary>The helicopter's spawn point.</summary>
    public const string PlayerPosition = "PlayerPosition";

    /// <summary>The inactive group of every enemy, switched on when play starts.</summary>
    public const string EnemiesParent = "Enemies_Parent";

    /// <summary>Tag of the enemy bullet pool.</summary>
    public const string EnemyBulletPool = "EnemyBulletPool";

    /// <summary>Tag of the enemy homing missile pools.</summary>
    public const string EnemyMissilePool = "EnemyMissilePool";

    /// <summary>Button name fragments the gun and the HUD answer.</summary>
    public const string FireButton = "Firebutton";

    public const string MissileFireButton = "MissileFireButton";
    public const string Pause = "pause";
    public const string Resume = "Resume";

    /// <summary>Either spelling restarts the level.</summary>
    public const string Retry = "retry";

    public const string RetryCapital = "Retry";
    public const string Home = "home";
    public const string NextLevel = "NextLevel";

    /// <summary>Button name fragment the back key presses.</summary>
    public const string Back = "Back";

    /// <summary>Groups the lowest quality switches off.</summary>
    public const string TreesParent = "TreesParent";

    public const string Clouds = "Clouds";

    /// <summary>Name fragment that makes a turret a foot soldier.</summary>
    public const string Terrorist = "terrorist";

    /// <summary>Name fragment that makes a mover settle on the land (tankers contain it too).</summary>
    public const string Tank = "tank";

    /// <summary>Tag fragment of the helicopter (and its name's, for the radar's own blip and enemy missiles).</summary>
    public const string Player = "Player";

    /// <summary>Tag fragment of everything the player's weapons and the radar go for.</summary>
    public const string Enemy = "Enemy";

    /// <summary>Tag fragment of destructible scenery: the player's weapons hit it, enemy missiles stop on it.</summary>
    public const string DestructibleObjects = "DestructibleObjects";

    /// <summary>Name fragment of a health pickup; the helicopter's health must use it as its pickup fragment.</summary>
    public const string HealthPickup = "HealthPickup";
}

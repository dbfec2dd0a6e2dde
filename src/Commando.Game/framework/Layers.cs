using Commando.Engine.Physics;

namespace Commando.Game.framework;

/// <summary>The physics layers the game uses, and the masks built from them.</summary>
public static class Layers
{
    /// <summary>Level geometry: floors, walls, cover.</summary>
    public const int World = 0;
    /// <summary>The player's own capsule.</summary>
    public const int Player = 8;
    /// <summary>Pick-ups and volumes nobody shoots at.</summary>
    public const int Pickup = 9;
    /// <summary>Enemy bodies as they walk (their capsules); bullets pass them and hit the hit zones.</summary>
    public const int EnemyBody = 12;
    /// <summary>Enemy hit zones (head and body), which guns shoot at and the aim rule looks for.</summary>
    public const int HitZone = 13;

    /// <summary>What the player's bullets and aim ray meet.</summary>
    public static readonly int PlayerBullets = LayerMask.Of(World, HitZone, Pickup);
    /// <summary>What an enemy's line of sight and shots meet.</summary>
    public static readonly int EnemySight = LayerMask.Of(World, Player);
    /// <summary>What stops a walking player or enemy.</summary>
    public static readonly int Walkers = LayerMask.Of(World, Player, EnemyBody);
}

/// <summary>Told every frame while the current weapon's aim ray rests on its "AmmoBox" collider.</summary>
public interface IAimFocus
{
    void Focusing();
}

using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Game.framework;

/// <summary>A part of an enemy that bullets hit (on layer 13): the head takes more damage than the body.</summary>
public sealed class HitZone : Component
{
    public EnemyAI? enemy;
    /// <summary>Damage taken is the weapon's damage times this.</summary>
    public float damageMultiplier = 1f;
    public bool isHead;

    /// <summary>A bullet or blow struck here, travelling along the direction.</summary>
    public void Hit(float damage, Vector3 point, Vector3 direction)
    {
        if (enemy is null) return;
        if (enemy.isAlive) Effects.Blood(Runtime, point, -direction);
        enemy.ApplyDamage(damage * damageMultiplier);
    }
}

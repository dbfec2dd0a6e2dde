using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;

namespace Commando.Game.framework;

/// <summary>The framework's effects, drawn by the scene's particle system.</summary>
public static class Effects
{
    public static void Impact(Runtime rt, Vector3 point, Vector3 normal) => ParticleSystem.For(rt).Sparks(point, normal, 6);
    public static void Blood(Runtime rt, Vector3 point, Vector3 direction) => ParticleSystem.For(rt).AlienBlood(point, direction, 8);
    public static void MuzzleFlash(Runtime rt, Transform muzzle) => ParticleSystem.For(rt).MuzzleFlash(muzzle.position, muzzle.forward);
}

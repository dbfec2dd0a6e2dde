using System.Numerics;
using Commando.Engine.Core;
using Commando.Game.mission;

namespace Commando.Game.framework;

/// <summary>Every enemy of the scene: hides them all, and keeps one indicator per enemy under the mission's canvas.</summary>
public sealed class EnemyRegistry : Component
{
    [StaticSlot] public static EnemyRegistry? instance;

    // Room for a busy level's aliens, so the late ones join without growing it.
    public readonly List<EnemyAI> enemies = new(64);

    protected override void OnAdded() => Register(ref instance);

    protected override void OnDestroy()
    {
        Release(ref instance);
    }

    /// <summary>The scene's registry, made on first use when the scene has none.</summary>
    public static EnemyRegistry Ensure(Runtime rt)
    {
        if (instance is { gameObject.IsDestroyed: false } r) return r;
        return rt.CreateObject("EnemyRegistry").AddComponent<EnemyRegistry>();
    }

    /// <summary>A step of the player's with the part taken out that would bring their eye within an alien's gun.</summary>
    public Vector3 HoldOff(Vector3 eye, Vector3 step)
    {
        foreach (var e in enemies)
            if (e.Guards(eye)) step = EnemyAI.HoldOff(eye, step, e.transform.position, e.EyeRoom);
        return step;
    }

    /// <summary>How far the eye may lean from a point along a side (a flat unit direction) before it comes within an alien's gun.</summary>
    public float LeanRoom(Vector3 from, Vector3 side, float reach)
    {
        foreach (var e in enemies)
        {
            if (!e.Guards(from)) continue;
            var c = e.transform.position;
            var room = e.EyeRoom;
            var bx = from.X - c.X;
            var bz = from.Z - c.Z;
            // Where the line from the point along the side first meets the circle of its room: t² + 2·bs·t + cc = 0.
            var bs = bx * side.X + bz * side.Z;
            var cc = bx * bx + bz * bz - room * room;
            if (cc <= 0f)
            {
                // Already within it: only leaning away is allowed.
                if (bs < 0f) reach = 0f;
                continue;
            }
            var disc = bs * bs - cc;
            if (disc <= 0f) continue;
            var entry = -bs - MathF.Sqrt(disc);
            if (entry >= 0f && entry < reach) reach = entry;
        }
        return reach;
    }

    public void Register(EnemyAI enemy)
    {
        if (enemies.Contains(enemy)) return;
        enemies.Add(enemy);
        var gm = GameManager.instance;
        if (enemy.indicator is { } prepared) prepared.SetActive(true);
        else if (gm?.EnemyIndicator is { } template && gm.CanvasMain is { } canvas)
            enemy.indicator = IndicatorCopy(template, canvas);
    }

    /// <summary>Makes an enemy's indicator while the level is built, hidden until the enemy comes into play, so its arrival makes nothing.</summary>
    public static void PrepareIndicator(EnemyAI enemy, GameObject template, GameObject canvas)
    {
        if (enemy.indicator is not null) return;
        enemy.indicator = IndicatorCopy(template, canvas);
        enemy.indicator.SetActive(false);
    }

    private static GameObject IndicatorCopy(GameObject template, GameObject canvas)
    {
        var copy = template.Runtime.CreateObject(template.name, canvas.transform);
        var rt = copy.AddComponent<Engine.UI.RectTransform>();
        if (template.GetComponent<Engine.UI.RectTransform>() is { } from)
        {
            rt.anchorMin = from.anchorMin;
            rt.anchorMax = from.anchorMax;
            rt.pivot = from.pivot;
            rt.sizeDelta = from.sizeDelta;
        }
        if (template.GetComponent<Engine.UI.Image>() is { } image)
            copy.AddComponent<Engine.UI.Image>(i => { i.color = image.color; i.sprite = image.sprite; i.cornerRadius = image.cornerRadius; i.raycastTarget = false; });
        return copy;
    }

    internal void Died(EnemyAI enemy)
    {
        if (enemy.indicator is { } ind)
        {
            Destroy(ind);
            enemy.indicator = null;
        }
    }

    /// <summary>Deactivates every registered enemy and removes its minimap marker.</summary>
    public void HideAll()
    {
        foreach (var e in enemies)
        {
            if (e.gameObject.IsDestroyed) continue;
            if (e.minimapMarker is { } marker)
            {
                Destroy(marker);
                e.minimapMarker = null;
            }
            e.gameObject.SetActive(false);
        }
    }

    /// <summary>The player fired at a point: the idle enemies within their hearing wake.</summary>
    public void HeardShot(Vector3 at)
    {
        // By index: a shot must not box an enumerator.
        for (var i = 0; i < enemies.Count; i++)
            if (enemies[i].gameObject.activeInHierarchy) enemies[i].Hear(at);
    }

    /// <summary>Clears the hunt-the-player flag of every enemy (a collected nuclear cell does this).</summary>
    public void StopHunting()
    {
        foreach (var e in enemies) e.huntPlayer = false;
    }
}

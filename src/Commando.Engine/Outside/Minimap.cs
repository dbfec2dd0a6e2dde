using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Engine.Outside;

/// <summary>A round map on the display, centred on the player and turned with the view, with markers for things around.</summary>
public sealed class Minimap : Component
{
    /// <summary>Metres from the player to the map's rim.</summary>
    public float range = 45f;
    /// <summary>Whose position and heading the map follows.</summary>
    public Transform? player;
    /// <summary>The picture of a marker; tinted per marker.</summary>
    public Picture? markerPicture;
    /// <summary>Side of a marker, in canvas units.</summary>
    public float markerSize = 12f;

    private readonly List<Marker> markers = new();
    private readonly Stack<RectTransform> spare = new();

    private sealed class Marker(Transform target, RectTransform dot)
    {
        public readonly Transform Target = target;
        public readonly RectTransform Dot = dot;
    }

    public int MarkerCount => markers.Count;

    /// <summary>Shows a marker for a thing until it is removed or the thing is gone.</summary>
    public void AddMarker(Transform target, Color colour)
    {
        if (Find(target) >= 0) return;
        var dot = spare.Count > 0 ? spare.Pop() : NewDot();
        dot.GetComponent<Image>()!.color = colour;
        dot.gameObject.SetActive(true);
        markers.Add(new Marker(target, dot));
    }

    public void RemoveMarker(Transform target)
    {
        var i = Find(target);
        if (i < 0) return;
        Recycle(i);
    }

    public void RemoveAllMarkers()
    {
        for (var i = markers.Count - 1; i >= 0; i--) Recycle(i);
    }

    protected internal override void OnFrame()
    {
        if (player is null) return;
        var rt = GetComponent<RectTransform>();
        var half = rt is null ? 80f : MathF.Min(rt.sizeDelta.X, rt.sizeDelta.Y) / 2f - markerSize;
        var pos = player.position;
        var forward = player.forward;
        var heading = MathF.Atan2(forward.X, -forward.Z);
        var (sin, cos) = MathF.SinCos(-heading);
        for (var i = markers.Count - 1; i >= 0; i--)
        {
            var m = markers[i];
            if (m.Target.gameObject.IsDestroyed) { Recycle(i); continue; }
            var active = m.Target.gameObject.activeInHierarchy;
            m.Dot.gameObject.SetActive(active);
            if (!active) continue;
            var d = m.Target.position - pos;
            // Turned so that the view's forward points up on the map.
            var x = d.X * cos - d.Z * sin;
            var z = d.X * sin + d.Z * cos;
            var p = new Vector2(x, z) / range * half;
            if (p.Length() > half) p = Vector2.Normalize(p) * half;
            m.Dot.anchoredPosition = p;
        }
    }

    private int Find(Transform target)
    {
        for (var i = 0; i < markers.Count; i++)
            if (markers[i].Target == target) return i;
        return -1;
    }

    private void Recycle(int i)
    {
        var dot = markers[i].Dot;
        markers.RemoveAt(i);
        dot.gameObject.SetActive(false);
        spare.Push(dot);
    }

    private RectTransform NewDot()
    {
        var dot = Ui.Panel(transform, "Marker", Place.Center(0, 0, markerSize, markerSize), Color.white);
        dot.sprite = markerPicture;
        dot.raycastTarget = false;
        return dot.GetComponent<RectTransform>()!;
    }
}

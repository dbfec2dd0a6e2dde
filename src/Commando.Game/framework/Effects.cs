using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;

namespace Commando.Game.framework;

/// <summary>Short-lived sparks where bullets strike, from a fixed pool so shooting creates nothing.</summary>
public sealed class ImpactPool : Component
{
    /// <summary>How long a spark shows, in seconds.</summary>
    public float lifetime = 0.12f;
    public int size = 24;
    public Color sparkColor = new(1f, 0.8f, 0.35f);
    public Color bloodColor = new(0.35f, 1f, 0.3f);

    private GameObject[] sparks = [];
    private MeshRenderer[] renderers = [];
    private float[] ends = [];
    private int next;

    protected override void OnCreate()
    {
        Runtime.SetService(this);
        sparks = new GameObject[size];
        renderers = new MeshRenderer[size];
        ends = new float[size];
        for (var i = 0; i < size; i++)
        {
            var o = Runtime.CreateObject("Spark", transform);
            o.transform.localScale = new Vector3(0.09f);
            renderers[i] = o.AddComponent<MeshRenderer>(m =>
            {
                m.shape = PrimitiveShape.Sphere;
                m.material = new Material(sparkColor) { emissive = sparkColor, unlit = true };
            });
            o.SetActive(false);
            sparks[i] = o;
        }
    }

    public void Show(Vector3 point, Vector3 normal, bool blood)
    {
        if (sparks.Length == 0) return;
        var i = next;
        next = (next + 1) % sparks.Length;
        var o = sparks[i];
        o.transform.position = point + normal * 0.03f;
        var c = blood ? bloodColor : sparkColor;
        renderers[i].material.color = c;
        renderers[i].material.emissive = c;
        o.transform.localScale = new Vector3(blood ? 0.16f : 0.09f);
        o.SetActive(true);
        ends[i] = Clock.GameTime + lifetime;
    }

    protected override void OnFrame()
    {
        var now = Clock.GameTime;
        for (var i = 0; i < sparks.Length; i++)
            if (sparks[i].activeSelf && now >= ends[i]) sparks[i].SetActive(false);
    }
}

/// <summary>Entry points for effects; they do nothing in a scene without an effect pool.</summary>
public static class Effects
{
    public static void Impact(Runtime rt, Vector3 point, Vector3 normal) => rt.GetService<ImpactPool>()?.Show(point, normal, false);
    public static void Blood(Runtime rt, Vector3 point) => rt.GetService<ImpactPool>()?.Show(point, Vector3.UnitY, true);
}

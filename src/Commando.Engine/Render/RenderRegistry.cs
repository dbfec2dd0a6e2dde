using Commando.Engine.Core;

namespace Commando.Engine.Render;

/// <summary>Every mesh renderer that is currently shown, kept so the host never searches the scene per frame.</summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> renderers = new();

    /// <summary>The registry of a runtime, created on first use.</summary>
    public static RenderRegistry Of(Runtime runtime)
    {
        var r = runtime.GetService<RenderRegistry>();
        if (r is null)
        {
            r = new RenderRegistry();
            runtime.SetService(r);
        }
        return r;
    }

    /// <summary>Shown renderers, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Goes up whenever a static renderer comes or goes, so merged geometry can be rebuilt.</summary>
    public int StaticVersion { get; private set; }

    internal void Add(MeshRenderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
        if (r.isStatic) StaticVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        var i = r.registryIndex;
        if (i < 0) return;
        var last = renderers[^1];
        renderers[i] = last;
        last.registryIndex = i;
        renderers.RemoveAt(renderers.Count - 1);
        r.registryIndex = -1;
        if (r.isStatic || r.IsBatched) StaticVersion++;
        r.IsBatched = false;
    }
}

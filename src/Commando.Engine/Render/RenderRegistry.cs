using Commando.Engine.Core;

namespace Commando.Engine.Render;

/// <summary>Every mesh renderer that is currently shown, kept so the host never searches the scene per frame.</summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<MeshGroup> groups = new();
    private readonly List<MeshRenderer> scratch = new();
    private readonly List<MeshGroup> added = new();
    private bool keepAdded;
    private int made;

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

    /// <summary>Enabled mesh groups, in no particular order.</summary>
    public IReadOnlyList<MeshGroup> Groups => groups;

    /// <summary>Goes up whenever a static renderer comes or goes, so merged geometry can be rebuilt.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Keeps room for every renderer made, shown or not, so showing a hidden one (an alien joining the fight) never grows the list.</summary>
    internal void RendererMade()
    {
        made++;
        if (renderers.Capacity < made) renderers.Capacity = Math.Max(made, renderers.Capacity * 2);
    }

    internal void Add(MeshRenderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
        if (r.isStatic) StaticVersion++;
        else Join(r, GroupOf(r));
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
        Join(r, null);
    }

    /// <summary>
    /// Hands over the groups added since the last call, shown or not, so a host can build their meshes before they
    /// first appear (a weapon in a holster, an alien not yet in the fight). Only from the first call on are they kept:
    /// a run that draws nothing never asks, and keeps none.
    /// </summary>
    public void TakeAddedGroups(List<MeshGroup> into)
    {
        keepAdded = true;
        into.AddRange(added);
        added.Clear();
    }

    internal void GroupAdded(MeshGroup g)
    {
        if (keepAdded) added.Add(g);
    }

    internal void AddGroup(MeshGroup g)
    {
        if (g.registryIndex >= 0) return;
        g.registryIndex = groups.Count;
        groups.Add(g);
        g.Version++;
        // Renderers shown before their group was: they join it now.
        scratch.Clear();
        g.gameObject.GetComponentsInChildren(scratch);
        foreach (var r in scratch)
            if (r.registryIndex >= 0 && !r.isStatic) Join(r, GroupOf(r));
        scratch.Clear();
    }

    internal void RemoveGroup(MeshGroup g)
    {
        var i = g.registryIndex;
        if (i < 0) return;
        var last = groups[^1];
        groups[i] = last;
        last.registryIndex = i;
        groups.RemoveAt(groups.Count - 1);
        g.registryIndex = -1;
        g.Version++;
    }

    private static void Join(MeshRenderer r, MeshGroup? g)
    {
        if (r.Group == g) return;
        if (r.Group is not null) r.Group.Version++;
        r.Group = g;
        if (g is not null) g.Version++;
    }

    /// <summary>The nearest group at or above a renderer, enabled or not.</summary>
    private static MeshGroup? GroupOf(MeshRenderer r) => r.gameObject.GetComponentInParent<MeshGroup>();
}

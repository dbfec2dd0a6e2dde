using Commando.Engine.Core;
using Commando.Game.framework;
using Commando.Game.shell;

namespace Commando.Game.input;

/// <summary>Puts the host settings to work whenever they change: key bindings, look, and the mission camera's field of view.</summary>
public sealed class OptionsApplier(InputBindings bindings) : IFrameSystem
{
    private readonly List<WeaponSet> sets = new();
    private int appliedRevision = -1;
    private Scene? appliedScene;

    public void Step(Runtime rt, float deltaTime)
    {
        var settings = HostSettings.Of(rt);
        var scene = rt.Scenes.ActiveScene;
        if (settings.Revision == appliedRevision && scene == appliedScene) return;
        if (settings.Revision != appliedRevision) bindings.Apply(rt, settings);
        appliedRevision = settings.Revision;
        appliedScene = scene;
        sets.Clear();
        rt.FindComponents(sets);
        foreach (var set in sets) set.baseFieldOfView = settings.FieldOfView;
    }
}

using Commando.Engine.Core;

namespace Commando.Game.levels;

/// <summary>The chosen level's layout, kept in the scene for whoever needs to find their way round it.</summary>
public sealed class LevelNavigation : Component
{
    public LevelLayout? Layout;
    private NavGraph? graph;

    public NavGraph? Graph => graph ??= Layout is null ? null : new NavGraph(Layout.NavPoints, Layout.NavLinks);
}

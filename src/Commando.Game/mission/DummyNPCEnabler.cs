using Commando.Engine.Core;

namespace Commando.Game.mission;

/// <summary>Brings a level's placed enemies in one second of game time after the level starts.</summary>
public sealed class DummyNPCEnabler : Component
{
    public GameObject[] DefaultNPCs = [];

    protected override void OnStart() => Invoke(nameof(DelayedEnable), 1f);

    public void DelayedEnable()
    {
        foreach (var npc in DefaultNPCs) npc?.SetActive(true);
    }
}

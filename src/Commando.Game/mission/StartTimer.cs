using Commando.Engine.Core;

namespace Commando.Game.mission;

/// <summary>Starts its object's timer when the level starts, from the level's number of seconds.</summary>
public sealed class StartTimer : Component
{
    public float seconds;

    protected override void OnStart() => GetComponent<Timer>()?.startTimer(seconds);
}

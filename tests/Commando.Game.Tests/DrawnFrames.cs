using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Game.Tests;

internal static class DrawnFrames
{
    /// <summary>Poses the world as a drawn frame shows the last step: a body's rig takes the pose its animator keeps.
    /// The next step puts the logic's poses back.</summary>
    public static void ShowFrame(this HeadlessHost host) => host.Runtime.Presentation.Begin(host.Runtime, 1f, Vector2.Zero);
}

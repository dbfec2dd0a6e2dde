using System.Reflection;
using Commando.Engine.Core;
using Xunit.Sdk;

// Game tests drive the real scenes, whose controllers register in static slots; one host at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// Every test starts with empty slots, whichever way it builds its runtime.
[assembly: Commando.Game.Tests.FreshStaticSlots]

namespace Commando.Game.Tests;

/// <summary>Resets the static slots before each test, as a host does before it creates its runtime.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
internal sealed class FreshStaticSlotsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => StaticSlots.ResetAll();
}

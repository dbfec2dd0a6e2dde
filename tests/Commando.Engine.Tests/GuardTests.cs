using System.Collections;
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Engine.UI;

namespace Commando.Engine.Tests;

/// <summary>Throws its fault from the one place it is told to.</summary>
internal sealed class Faulty : Component, IPointerClickHandler
{
    public string phase = "";
    public Exception fault = new InvalidOperationException("boom");

    private void Fail(string at) { if (phase == at) throw fault; }

    protected internal override void OnStart()
    {
        Fail("OnStart");
        if (phase == "Boom") Invoke(nameof(Boom), 0f);
        if (phase == "BoomCount") Invoke(nameof(BoomCount), 0f);
        if (phase == "a routine") StartRoutine(Routine());
    }

    protected internal override void OnFrame() => Fail("OnFrame");
    protected internal override void OnTriggerEnter(Collider other) => Fail("OnTriggerEnter");
    public void OnPointerClick(PointerEvent e) => Fail("IPointerClickHandler");

    private void Boom() => Fail("Boom");

    // Called through reflection, as it returns something.
    private int BoomCount() { Fail("BoomCount"); return 1; }

    private IEnumerator Routine()
    {
        yield return null;
        Fail("a routine");
    }
}

public class GuardTests
{
    public static readonly TheoryData<string> Phases =
        ["OnStart", "OnFrame", "OnTriggerEnter", "IPointerClickHandler", "a click", "the back key", "Boom", "BoomCount", "a routine"];

    /// <summary>A game whose one faulty part fails at <paramref name="phase"/> when the returned provoke runs.</summary>
    private static (TestRig Rig, Action Provoke) Game(string phase, Exception fault)
    {
        Faulty? faulty = null;
        Button? button = null;
        var rig = new TestRig(rt =>
        {
            var canvas = Ui.Canvas(rt, "C").transform;
            Action onClick = phase == "a click" ? () => throw fault : () => { };
            button = Ui.Button(canvas, "B", Place.Center(0, 0, 200, 100), "GO", onClick, Color.white);
            rt.CreateObject("Back").AddComponent<BackTarget>(t => t.onBack = phase == "the back key" ? () => throw fault : null);
            var zone = rt.CreateObject("zone");
            zone.AddComponent<BoxCollider>(b => { b.size = new Vector3(2, 2, 2); b.isTrigger = true; });
            rt.CreateObject("walker").AddComponent<CharacterController>().transform.position = new Vector3(9, 0, 0);
            faulty = (phase == "OnTriggerEnter" ? zone : phase == "IPointerClickHandler" ? button!.gameObject : rt.CreateObject("faulty"))
                .AddComponent<Faulty>(f => { f.phase = phase; f.fault = fault; });
        });
        void Provoke()
        {
            rig.Host.Step(2);
            rig.Runtime.Find("walker")!.transform.position = Vector3.Zero;
            rig.Host.Step(2);
            rig.Host.Click("B");
            new BackKey().Press(rig.Runtime);
            rig.Host.Step(2);
        }
        return (rig, Provoke);
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_part_that_fails_anywhere_is_logged_with_where_and_the_game_goes_on(string phase)
    {
        var (rig, provoke) = Game(phase, new InvalidOperationException("boom"));
        var frames = rig.Add<Probe>("probe");
        provoke();
        Assert.Single(rig.Runtime.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains($"failed in {phase}: System.InvalidOperationException: boom"));
        rig.Host.Step(3);
        Assert.True(frames.Frames >= 10, $"{frames.Frames} frames");
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void Slots_in_use_are_never_swallowed(string phase)
    {
        var (_, provoke) = Game(phase, new SlotsInUseException("two games"));
        Assert.Throws<SlotsInUseException>(provoke);
    }
}

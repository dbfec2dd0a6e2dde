/*
 * Checks which runtime owns the process-wide static slots and when they become free. The slots are
 * static fields that outlive a runtime, so each test begins with StaticSlots.ResetAll, or a slot
 * left by an earlier case would have the next boot refused. A test then builds a runtime and boots
 * scene 0, whose builder adds a component that registers itself in its slot.
 */
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.Store;

namespace Commando.Engine.Tests;

/// <summary>A controller that registers in its slot when created, as the game's controllers do.</summary>
internal sealed class SlotController : Component
{
    [StaticSlot] public static SlotController? instance;

    protected internal override void OnCreate() => Register(ref instance);
}

// One class, so its cases never run side by side with each other: they share the process's slots.
public class StaticSlotTests
{
    private static (Runtime Rt, HeadlessHost Host) Game(string name)
    {
        var rt = new Runtime(new MemoryStore());
        // Registering stores only the builder; the controller is made, and the slot claimed, when
        // Boot(0) runs it. That is why a second Game can exist beside a live one without touching
        // the slots.
        rt.Scenes.Register("Main", r => r.CreateObject(name).AddComponent<SlotController>());
        return (rt, new HeadlessHost(rt));
    }

    [Fact]
    public void A_second_runtime_leaves_the_live_games_slots_alone_and_is_refused_when_it_registers()
    {
        StaticSlots.ResetAll();
        var (first, _) = Game("first");
        first.Scenes.Boot(0);
        var live = SlotController.instance;
        Assert.Equal("first", live?.name);

        var (second, _) = Game("second");
        Assert.Same(live, SlotController.instance);
        // The refusal has to come out of Boot itself, and it must leave both the slot and the
        // holder with the first runtime.
        var refused = Assert.Throws<SlotsInUseException>(() => second.Scenes.Boot(0));
        Assert.Contains("ResetAll", refused.Message);
        Assert.Same(live, SlotController.instance);
        Assert.Same(first, StaticSlots.Holder);

        // A frame that builds one at run time lets the refusal through too, rather than logging it and going on.
        Assert.Throws<SlotsInUseException>(() => second.CreateObject("late").AddComponent<SlotController>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_slots_are_free_again_after_a_reset_or_when_the_live_runtime_shuts_down(bool shutDown)
    {
        StaticSlots.ResetAll();
        var (first, _) = Game("first");
        first.Scenes.Boot(0);
        if (shutDown) first.Shutdown();
        else StaticSlots.ResetAll();
        // The two ways of freeing differ in what stays behind: Shutdown gives up the claim but
        // leaves the old controller in the field, while ResetAll also sets the field to null.
        Assert.Equal(shutDown ? "first" : null, SlotController.instance?.name);

        var (second, host) = Game("second");
        second.Scenes.Boot(0);
        host.Step();
        Assert.Equal("second", SlotController.instance?.name);
        Assert.Same(second, StaticSlots.Holder);
    }

    [Fact]
    public void A_page_that_starts_hidden_is_in_its_slot_before_it_first_shows()
    {
        StaticSlots.ResetAll();
        var rt = new Runtime(new MemoryStore());
        DailyRewards? calendar = null;
        rt.Scenes.Register("Main", r =>
        {
            var page = r.CreateObject("DailyRewards");
            // The page is hidden before the component is added, so the slot must be filled without
            // the page having been shown.
            page.SetActive(false);
            calendar = page.AddComponent<DailyRewards>();
        });
        rt.Scenes.Boot(0);
        new HeadlessHost(rt).Step();
        Assert.NotNull(calendar);
        Assert.Same(calendar, DailyRewards.instance);
        StaticSlots.ResetAll();
        Assert.Null(DailyRewards.instance);
    }
}

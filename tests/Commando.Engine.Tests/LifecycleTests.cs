using Commando.Engine.Core;

namespace Commando.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_create_enable_start_then_frames()
    {
        var rig = new TestRig();
        var p = rig.Add<Probe>();
        Assert.Equal(["create", "enable"], p.Calls);
        rig.Host.Step(2);
        Assert.Equal(["create", "enable", "start", "frame"], p.Calls);
        Assert.Equal(2, p.Frames);
    }

    [Fact]
    public void Scene_objects_are_set_up_before_any_of_them_is_created()
    {
        Probe? probe = null;
        _ = new TestRig(rt => probe = rt.CreateObject("p").AddComponent<Probe>(p => p.Setting = "from scene"));
        Assert.Equal("from scene", probe!.SettingAtCreate);
        Assert.Equal(["create", "enable"], probe.Calls);
    }

    [Fact]
    public void Hiding_a_parent_disables_children_and_showing_it_enables_them_again()
    {
        var rig = new TestRig();
        var parent = rig.Runtime.CreateObject("parent");
        var child = rig.Runtime.CreateObject("child", parent.transform).AddComponent<Probe>();
        rig.Host.Step();
        parent.SetActive(false);
        rig.Host.Step();
        Assert.False(child.isActiveAndEnabled);
        var framesWhileHidden = child.Frames;
        rig.Host.Step(3);
        Assert.Equal(framesWhileHidden, child.Frames);
        parent.SetActive(true);
        Assert.Equal(["create", "enable", "start", "frame", "disable", "enable"], child.Calls);
    }

    [Fact]
    public void Components_created_hidden_are_created_when_first_shown()
    {
        var rig = new TestRig();
        var parent = rig.Runtime.CreateObject("parent");
        parent.SetActive(false);
        var p = rig.Runtime.CreateObject("child", parent.transform).AddComponent<Probe>();
        Assert.Empty(p.Calls);
        parent.SetActive(true);
        Assert.Equal(["create", "enable"], p.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_whole_subtree()
    {
        var rig = new TestRig();
        var parent = rig.Add<Probe>("parent");
        var child = rig.Runtime.CreateObject("child", parent.transform).AddComponent<Probe>();
        rig.Host.Step();
        GameObject.Destroy(parent.gameObject);
        Assert.NotNull(rig.Runtime.Find("child"));
        rig.Host.Step();
        Assert.Null(rig.Runtime.Find("child"));
        Assert.Equal(["disable", "destroy"], child.Calls[^2..]);
        Assert.True(parent.gameObject.IsDestroyed);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_keep_running()
    {
        var rig = new TestRig();
        rig.Add<Thrower>("bad");
        var good = rig.Add<Probe>("good");
        rig.Host.Step(3);
        Assert.Equal(3, good.Frames);
        Assert.True(rig.Runtime.Log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Find_skips_hidden_objects_and_finds_children_by_path()
    {
        var rig = new TestRig();
        var a = rig.Runtime.CreateObject("Panel");
        var b = rig.Runtime.CreateObject("Button", a.transform);
        a.SetActive(false);
        Assert.Null(rig.Runtime.Find("Panel"));
        Assert.Same(b.transform, a.transform.Find("Button"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class Ordered : Component
    {
        public static readonly List<string> Ran = new();
        public int Rank;
        public override int RunOrder => Rank;
        protected internal override void OnFrame() => Ran.Add(name);
    }

    [Fact]
    public void Frames_run_by_run_order_and_then_in_the_order_components_were_added()
    {
        var rig = new TestRig();
        Ordered.Ran.Clear();
        rig.Add<Ordered>("reader");
        rig.Add<Ordered>("late reader");
        rig.Add<Ordered>("writer", o => o.Rank = -10);
        rig.Add<Ordered>("first", o => o.Rank = -20);
        rig.Add<Ordered>("second writer", o => o.Rank = -10);
        rig.Host.Step();
        Assert.Equal(["first", "writer", "second writer", "reader", "late reader"], Ordered.Ran);
    }
}

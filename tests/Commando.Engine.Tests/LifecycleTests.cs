using System.Numerics;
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

    private class Counting : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    // Its update comes from the kind it is made from.
    private sealed class InheritsItsUpdate : Counting;

    private sealed class Still : Component;

    [Fact]
    public void An_update_taken_from_a_base_kind_runs_and_a_destroyed_component_stops()
    {
        var rig = new TestRig();
        rig.Add<Still>();
        var inherited = rig.Add<InheritsItsUpdate>();
        var doomed = rig.Add<Counting>();
        rig.Host.Step();
        Assert.Equal(1, inherited.Frames);
        Assert.Equal(1, doomed.Frames);

        rig.Runtime.Destroy(doomed.gameObject);
        rig.Host.Step(3);
        Assert.Equal(4, inherited.Frames);
        Assert.Equal(2, doomed.Frames);
    }

    private sealed class Switcher : Component
    {
        public Action<int>? Script;
        private int frame;
        protected internal override void OnFrame() => Script?.Invoke(++frame);
    }

    [Fact]
    public void Parts_switched_added_or_destroyed_by_an_earlier_update_run_as_the_walk_finds_them()
    {
        var rig = new TestRig();
        var switcher = rig.Add<Switcher>();
        var a = rig.Add<Counting>("a");
        var b = rig.Add<Counting>("b");
        var c = rig.Add<Counting>("c");
        Counting? added = null;
        switcher.Script = frame =>
        {
            // Off before the walk reaches them, then one back on within a frame, a newcomer and a destroy.
            if (frame == 2) a.enabled = b.enabled = false;
            if (frame == 3)
            {
                b.enabled = true;
                added = rig.Runtime.CreateObject("new").AddComponent<Counting>();
                rig.Runtime.Destroy(a.gameObject);
            }
            if (frame == 5) c.gameObject.SetActive(false);
        };
        rig.Host.Step(3);
        Assert.Equal((1, 2, 3, 0), (a.Frames, b.Frames, c.Frames, added!.Frames));
        rig.Host.Step(2);
        Assert.Equal((1, 4, 4, 2), (a.Frames, b.Frames, c.Frames, added.Frames));
        c.gameObject.SetActive(true);
        rig.Host.Step();
        Assert.Equal((1, 5, 5, 3), (a.Frames, b.Frames, c.Frames, added.Frames));
    }
}

public class TransformTests
{
    private static Vector3 At(Transform t) => t.WorldMatrix.Translation;

    [Fact]
    public void A_read_part_still_follows_every_ancestor_that_moves_after_it_was_read()
    {
        var rig = new TestRig();
        var root = rig.Runtime.CreateObject("root").transform;
        var hips = rig.Runtime.CreateObject("hips", root).transform;
        var hand = rig.Runtime.CreateObject("hand", hips).transform;
        hips.localPosition = new Vector3(0, 1, 0);
        hand.localPosition = new Vector3(0.5f, 0, 0);
        Assert.Equal(new Vector3(0.5f, 1, 0), At(hand));

        // Read, as drawing reads every part, then moved at the top and in the middle.
        root.localPosition = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(10.5f, 1, 0), At(hand));
        hips.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.Equal(10f, At(hand).X, 4);
        Assert.Equal(-0.5f, At(hand).Z, 4);
        root.localScale = new Vector3(2);
        Assert.Equal(new Vector3(10, 2, -1), Round(At(hand)));
        // The middle read first: the part below it must still see the change.
        root.localPosition = Vector3.Zero;
        _ = At(hips);
        Assert.Equal(new Vector3(0, 2, -1), Round(At(hand)));
    }

    [Fact]
    public void A_part_given_a_new_parent_takes_that_parent_s_place()
    {
        var rig = new TestRig();
        var a = rig.Runtime.CreateObject("a").transform;
        var b = rig.Runtime.CreateObject("b").transform;
        var part = rig.Runtime.CreateObject("part", a).transform;
        a.localPosition = new Vector3(1, 0, 0);
        b.localPosition = new Vector3(0, 0, 5);
        part.localPosition = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(1, 1, 0), At(part));
        part.SetParent(b);
        Assert.Equal(new Vector3(0, 1, 5), At(part));
        part.SetParent(a, keepWorld: true);
        Assert.Equal(new Vector3(0, 1, 5), Round(At(part)));
        a.localPosition = Vector3.Zero;
        Assert.Equal(new Vector3(-1, 1, 5), Round(At(part)));
        part.SetParent(null);
        Assert.Equal(new Vector3(-1, 1, 5), Round(At(part)));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}

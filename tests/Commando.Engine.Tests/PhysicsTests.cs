/*
 * Runs the physics world through small scenes and checks rays, collider positions, trigger events,
 * rigid bodies, allocation and character movement. Each test builds its own PhysicsFixture, so no
 * colliders carry over from one test to the next. The fixture's helpers place objects, then the
 * test either steps the headless host, which drives the runtime, or calls Raycast, OverlapSphere
 * or Move directly. Where a transform changes and no step follows, the test calls SyncTransforms
 * before it relies on the collider's new place. TriggerLog turns trigger callbacks into strings so
 * that their order can be compared.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Engine.Store;

namespace Commando.Engine.Tests;

/// <summary>A bare world: objects made directly, frames stepped at 60 per second.</summary>
internal sealed class PhysicsFixture
{
    public readonly Runtime Rt = new(new MemoryStore());
    public readonly HeadlessHost Host;

    /// <summary>
    /// Field initialisers run before the constructor body, so Rt already exists when the host is
    /// built around it.
    /// </summary>
    public PhysicsFixture() => Host = new HeadlessHost(Rt);

    public PhysicsWorld World => Rt.Physics;

    /// <summary>
    /// The position is the centre and the size is the full extent: a box of height 1 at y = -0.5
    /// has its top at 0. Layer and position are set before the collider is added, so it joins the
    /// world with both in place.
    /// </summary>
    public BoxCollider Box(Vector3 at, Vector3 size, int layer = 0, bool trigger = false, string name = "box")
    {
        var o = Rt.CreateObject(name);
        o.layer = layer;
        o.transform.position = at;
        return o.AddComponent<BoxCollider>(b => { b.size = size; b.isTrigger = trigger; });
    }

    public SphereCollider Sphere(Vector3 at, float radius, int layer = 0)
    {
        var o = Rt.CreateObject("sphere");
        o.layer = layer;
        o.transform.position = at;
        return o.AddComponent<SphereCollider>(s => s.radius = radius);
    }

    /// <summary>A 40 m square floor whose top is at y = 0.</summary>
    public BoxCollider Floor() => Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");

    /// <summary>
    /// The object's origin is at the feet, so a character standing on the floor has position.Y = 0.
    /// The controller keeps its default size and mask unless a test changes them.
    /// </summary>
    public CharacterController Character(Vector3 feet)
    {
        var o = Rt.CreateObject("walker");
        o.transform.position = feet;
        return o.AddComponent<CharacterController>();
    }
}

public class RaycastTests
{
    /// <summary>
    /// Distances follow from the sizes built in the test. The box of side 2 and the sphere of
    /// radius 1 both have a surface 1 from the centre, so a ray from 10 travels 9. The capsule's
    /// radius of 0.5 gives 9.5 from the side, and its height of 3 includes the round ends, so from
    /// above it is 10 - 1.5 = 8.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Shapes => new()
    {
        // shape, origin, direction, expected distance, expected normal
        { "box", new(0, 0, 10), new(0, 0, -1), 9f, new(0, 0, 1) },
        { "box", new(10, 0, 0), new(-1, 0, 0), 9f, new(1, 0, 0) },
        { "box", new(0, 10, 0), new(0, -1, 0), 9f, new(0, 1, 0) },
        { "sphere", new(0, 0, 10), new(0, 0, -1), 9f, new(0, 0, 1) },
        { "capsule", new(10, 0, 0), new(-1, 0, 0), 9.5f, new(1, 0, 0) },
        { "capsule", new(0, 10, 0), new(0, -1, 0), 8.5f, new(0, 1, 0) },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Ray_reports_distance_point_and_normal(string shape, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        var f = new PhysicsFixture();
        var o = f.Rt.CreateObject(shape);
        // The last arm takes whatever is not a box or a sphere, so a new shape name in the table
        // needs its own arm or it is tested as a capsule.
        Collider c = shape switch
        {
            "box" => o.AddComponent<BoxCollider>(b => b.size = new Vector3(2)),
            "sphere" => o.AddComponent<SphereCollider>(s => s.radius = 1),
            _ => o.AddComponent<CapsuleCollider>(k => { k.radius = 0.5f; k.height = 3; }),
        };

        Assert.True(f.World.Raycast(origin, dir, out var hit, 100));
        Assert.Same(c, hit.collider);
        Assert.Equal(distance, hit.distance, 3);
        Assert.True(Vector3.Distance(normal, hit.normal) < 1e-3f, $"normal {hit.normal}");
        Assert.True(Vector3.Distance(origin + dir * distance, hit.point) < 1e-3f);
    }

    /// <summary>
    /// The boxes are 2 deep, so their near faces lie at z = -1 (trigger), -4 (near, layer 13) and
    /// -9 (far, layer 0). Each call changes one condition, and the box it returns shows which rule
    /// applied.
    /// </summary>
    [Fact]
    public void Ray_takes_the_nearest_and_honours_mask_length_triggers_and_inside_starts()
    {
        var f = new PhysicsFixture();
        var far = f.Box(new(0, 0, -10), new(2, 2, 2), layer: 0, name: "far");
        var near = f.Box(new(0, 0, -5), new(2, 2, 2), layer: 13, name: "near");
        f.Box(new(0, 0, -2), new(2, 2, 2), trigger: true, name: "trigger");
        var origin = new Vector3(0, 0, 0);
        var fwd = -Vector3.UnitZ;

        // The trigger at z = -1 is closer, but rays pass triggers unless hitTriggers is set, so
        // the box at -4 answers.
        Assert.True(f.World.Raycast(origin, fwd, out var hit));
        Assert.Same(near.gameObject, hit.gameObject);
        Assert.True(f.World.Raycast(origin, fwd, out hit, 100, LayerMask.Of(0)));
        Assert.Same(far.gameObject, hit.gameObject);
        // The near face is 4 away, so a length of 3.9 ends just before it.
        Assert.False(f.World.Raycast(origin, fwd, out _, 3.9f), "too short to reach");
        Assert.True(f.World.Raycast(origin, fwd, out hit, 100, hitTriggers: true));
        Assert.Equal("trigger", hit.gameObject.name);
        // Starting inside a collider does not hit it; the next one along is found.
        Assert.True(f.World.Raycast(new Vector3(0, 0, -5), fwd, out hit));
        Assert.Same(far.gameObject, hit.gameObject);
        // A zero direction has no line to follow and counts as a miss; it must not throw or return
        // a hit.
        Assert.False(f.World.Raycast(origin, Vector3.Zero, out _));
    }

    [Fact]
    public void Ray_sees_a_collider_where_its_object_moved_and_not_once_it_is_hidden()
    {
        var f = new PhysicsFixture();
        var box = f.Box(new(0, 0, -5), new(1, 1, 1));
        box.transform.position = new Vector3(20, 0, -5);
        // No step runs here, so the moved transform has to be carried into the physics world by
        // hand before the rays are cast. Hiding the object further down needs no such call: the
        // very next ray must miss it.
        f.World.SyncTransforms();
        Assert.False(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        Assert.True(f.World.Raycast(new Vector3(20, 0, 0), -Vector3.UnitZ, out _));
        box.gameObject.SetActive(false);
        Assert.False(f.World.Raycast(new Vector3(20, 0, 0), -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Grid_answers_like_a_search_of_every_collider()
    {
        // Hundreds of balls spread over cells; every ray must find the same nearest ball as an exhaustive search.
        var f = new PhysicsFixture();
        // The fixed seed gives the same balls and rays on each run of a given runtime, so a
        // failure can be repeated.
        var rng = new Random(7);
        var balls = new List<(Vector3 C, float R)>();
        for (var i = 0; i < 600; i++)
        {
            var c = new Vector3(rng.NextSingle() * 120 - 60, rng.NextSingle() * 20, rng.NextSingle() * 120 - 60);
            var r = 0.2f + rng.NextSingle() * 1.5f;
            balls.Add((c, r));
            f.Sphere(c, r);
        }
        for (var k = 0; k < 300; k++)
        {
            // Origins reach 70 on x and z while ball centres stop at 60, so rays start both
            // outside the crowd and within it.
            var o = new Vector3(rng.NextSingle() * 140 - 70, rng.NextSingle() * 30 - 5, rng.NextSingle() * 140 - 70);
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            // MaxValue stands for no ball found, and the comparison with the world's answer below
            // depends on that.
            var best = float.MaxValue;
            foreach (var (c, r) in balls)
            {
                // Solves |m + t d|² = r² for a unit direction d. For a ball of radius 1 that lies
                // 10 ahead, b = -10, cc = 99 and disc = 1, so t = 10 - 1 = 9.
                var m = o - c;
                var b = Vector3.Dot(m, d);
                var cc = Vector3.Dot(m, m) - r * r;
                // cc <= 0 means the ray starts inside the ball, which Raycast does not report
                // either. With the start outside, b > 0 means the ball lies behind.
                if (cc <= 0 || b > 0) continue;
                var disc = b * b - cc;
                if (disc < 0) continue;
                // The smaller root is the point of entry; the larger one is where the ray leaves
                // the ball.
                var t = -b - MathF.Sqrt(disc);
                // The limit matches the length given to Raycast below. Without it the search would
                // find balls that the ray is too short to reach.
                if (t <= 80) best = MathF.Min(best, t);
            }
            var found = f.World.Raycast(o, d, out var hit, 80);
            Assert.Equal(best < float.MaxValue, found);
            if (found) Assert.Equal(best, hit.distance, 2);
        }
    }
}

/// <summary>Records the trigger events an object receives.</summary>
public sealed class TriggerLog : Component
{
    public readonly List<string> Events = new();
    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("stay " + other.name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.name);
}

/// <summary>A collider is found where its transform and every ancestor put it, however they came to move.</summary>
public class ColliderSyncTests
{
    /// <summary>
    /// Casts along +x at height 1 from x = -20 to x = 20 and gives the x of the first face, or null
    /// on a miss. Callers unwrap the value at once, so a miss fails the test with an exception.
    /// </summary>
    private static float? HitX(PhysicsFixture f, float z = 0) =>
        f.World.Raycast(new Vector3(-20, 1, z), Vector3.UnitX, out var hit, 40f) ? hit.point.X : null;

    /// <summary>
    /// The box starts at x = 5 with width 1, so its face is at 4.5. A half turn of the parent puts
    /// it at -5 - 0.5 = -5.5; a scale of 2 gives 10 - 1 = 9; a width of 3 gives 5 - 1.5 = 3.5. The
    /// parent's move is 0.2 along z, so the face stays at 4.5 and the ray still meets the box.
    /// </summary>
    public static TheoryData<string, float> Moves => new()
    {
        // how the collider's world pose changes, where a ray along x then meets its face
        { "parent moved", 4.5f },
        { "parent turned", -5.5f },
        { "parent scaled", 9f },
        { "parent of the parent moved", 7.5f },
        { "moved to another parent", -5.5f },
        { "resized", 3.5f },
        { "hidden, moved and shown", 1.5f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_collider_follows_its_object_after_a_step(string how, float face)
    {
        var f = new PhysicsFixture();
        var top = f.Rt.CreateObject("top");
        var holder = f.Rt.CreateObject("holder", top.transform);
        var other = f.Rt.CreateObject("other");
        other.transform.position = new Vector3(-10, 0, 0);
        var box = f.Rt.CreateObject("box", holder.transform);
        box.transform.localPosition = new Vector3(5, 1, 0);
        var collider = box.AddComponent<BoxCollider>(b => b.size = Vector3.One);
        // This step settles the collider at its first pose, so the change that follows must be
        // noticed on an object the world already knows.
        f.Host.Step();
        Assert.Equal(4.5f, HitX(f)!.Value, 3);

        switch (how)
        {
            case "parent moved": holder.transform.position = new Vector3(0, 0, 0.2f); break;
            case "parent turned": holder.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); break;
            case "parent scaled": holder.transform.localScale = new Vector3(2, 1, 1); break;
            case "parent of the parent moved": top.transform.position = new Vector3(3, 0, 0); break;
            // The local position of 5 is kept under the new parent at -10, so the centre lands at
            // -5 and the face at -5.5.
            case "moved to another parent": box.transform.SetParent(other.transform); break;
            case "resized": collider.size = new Vector3(3, 1, 1); break;
            case "hidden, moved and shown":
                box.SetActive(false);
                // The step while hidden lets the world run without the box, so showing it again
                // must bring it back at the new position and not at the old one.
                f.Host.Step();
                box.transform.localPosition = new Vector3(2, 1, 0);
                box.SetActive(true);
                break;
        }
        f.Host.Step();
        Assert.Equal(face, HitX(f)!.Value, 3);
    }
}

public class TriggerTests
{
    /// <summary>
    /// The zone spans x = -1 to 1. The walker is outside for the first step, inside for three
    /// (enter, stay, stay) and outside for two (exit, then nothing). Both logs must show the same
    /// sequence, each naming the other object.
    /// </summary>
    [Fact]
    public void Body_passing_through_gets_enter_then_stay_each_step_then_exit_on_both_sides()
    {
        var f = new PhysicsFixture();
        var zone = f.Box(new(0, 1, 0), new(2, 2, 2), trigger: true, name: "zone");
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();
        var walker = f.Character(new Vector3(-5, 0, 0));
        var walkerLog = walker.gameObject.AddComponent<TriggerLog>();
        f.Host.Step();

        walker.transform.position = new Vector3(0, 0, 0);
        f.Host.Step(3);
        walker.transform.position = new Vector3(8, 0, 0);
        f.Host.Step(2);

        Assert.Equal(["enter walker", "stay walker", "stay walker", "exit walker"], zoneLog.Events);
        Assert.Equal(["enter zone", "stay zone", "stay zone", "exit zone"], walkerLog.Events);
    }

    /// <summary>
    /// The crate has neither a body nor a controller, so its overlap with the zone gives no event,
    /// while the ball with a Rigidbody gives one. Hiding the zone adds nothing to its log, not even
    /// an exit.
    /// </summary>
    [Fact]
    public void Plain_colliders_do_not_trigger_and_a_hidden_trigger_reports_nothing_more()
    {
        var f = new PhysicsFixture();
        var zone = f.Box(new(0, 0, 0), new(4, 4, 4), trigger: true, name: "zone");
        var log = zone.gameObject.AddComponent<TriggerLog>();
        f.Box(new(0, 0, 0), new(1, 1, 1), name: "crate");
        var ball = f.Sphere(new(0, 0, 0), 0.5f);
        // Gravity is off so that the ball stays inside the zone and cannot cause an exit by
        // falling.
        ball.gameObject.AddComponent<Rigidbody>(b => b.useGravity = false);
        f.Host.Step();
        Assert.Equal(["enter sphere"], log.Events);

        zone.gameObject.SetActive(false);
        f.Host.Step(3);
        Assert.Equal(["enter sphere"], log.Events);
    }
}

public class BodyTests
{
    [Fact]
    public void Body_falls_under_gravity_and_comes_to_rest_on_the_floor()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var crate = f.Box(new(0, 5, 0), new(1, 1, 1), name: "crate");
        var body = crate.gameObject.AddComponent<Rigidbody>();
        // At 9.81 m/s² half a second gives about 4.9 m/s, well past the 3 asked for. The drop of
        // 4.5 m takes about 0.96 s, so the 2 s that follow leave time to settle with the centre
        // half a metre above the floor.
        f.Host.RunFor(0.5f);
        Assert.True(body.velocity.Y < -3f, "falling");
        f.Host.RunFor(2f);
        Assert.Equal(0.5f, crate.transform.position.Y, 1);
        Assert.True(body.isGrounded);
        Assert.True(MathF.Abs(body.velocity.Y) < 0.5f);
    }

    [Fact]
    public void Continuous_force_accelerates_by_force_over_mass()
    {
        var f = new PhysicsFixture();
        var ball = f.Sphere(new(0, 0, 0), 0.5f);
        var body = ball.gameObject.AddComponent<Rigidbody>(b => { b.useGravity = false; b.mass = 2f; });
        var pushing = true;
        // The force is applied from the host's feed callback while the steps run. The flag ends
        // the push without unhooking the callback, which stays in place for later steps.
        f.Host.Feed = _ => { if (pushing) body.AddForce(new Vector3(4, 0, 0)); };
        f.Host.RunFor(1f);
        pushing = false;
        // 4 N on 2 kg for one second: 2 m/s, about 1 m travelled.
        Assert.Equal(2f, body.velocity.X, 1);
        Assert.Equal(1f, ball.transform.position.X, 1);
        // A velocity change ignores mass and acts at once: 3 gives 3 m/s with no step in between,
        // where dividing by the mass of 2 would give 1.5.
        body.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        Assert.Equal(3f, body.velocity.Z, 3);
    }
}

public class BroadPhaseRoomTests
{
    [Fact]
    public void A_crowd_gathering_among_crates_grows_no_list_mid_fight()
    {
        // A list the crowd outgrows grows on every fresh world. In a loaded run of the whole suite the counted steps
        // once allocated a few kilobytes that no run alone shows: work that is not the steps'
        // own (the runtime's first calls, code swapped for faster code) can fall on the test's thread then. So a
        // world that allocated is followed by a second, and that one is the figure.
        var (spent, world) = Gather();
        if (spent != 0) (spent, world) = Gather();
        Assert.Equal(0, spent);
        // These queries prove that the crowd really gathered, since a world that lost track of the
        // walkers could also allocate nothing. The bodies stand at y = 1 and the heads at 1 + 1.6
        // = 2.6, so each query is centred on one of them.
        var near = new List<Collider>();
        world.OverlapSphere(new Vector3(2, 1, 2), 0.5f, near);
        Assert.Equal(24, near.Count(c => c is CharacterController));
        near.Clear();
        world.OverlapSphere(new Vector3(2, 2.6f, 2), 0.3f, near);
        Assert.Equal(24, near.Count(c => c is SphereCollider));
    }

    /// <summary>Bytes the steps allocated while 24 walkers, each with a head, walked one by one into a cell of crates.</summary>
    private static (long Spent, PhysicsWorld World) Gather()
    {
        var f = new PhysicsFixture();
        // More crates in one grid cell than a short list would hold, then a crowd of walkers with their heads.
        for (var i = 0; i < 20; i++) f.Box(new Vector3(0.2f + i % 5 * 0.8f, 0.3f, 0.2f + i / 5 * 0.8f), new Vector3(0.3f, 0.3f, 0.3f), name: "crate");
        var walkers = new List<CharacterController>();
        for (var i = 0; i < 24; i++)
        {
            // The walkers wait 4 m apart from x = 40 to 132, away from the crates at x and z below
            // 4, so each joins the crowded cell only when it is moved.
            var w = f.Character(new Vector3(40 + i * 4, 0, 40));
            // An alien's head is hit on its own collider, carried along by the walker without being a mover itself.
            var head = f.Rt.CreateObject("head", w.transform);
            head.transform.localPosition = new Vector3(0, 1.6f, 0);
            head.AddComponent<SphereCollider>(s => s.radius = 0.25f);
            walkers.Add(w);
        }
        f.Host.Step(2);
        // One walker in and out first, so what runs once in a process is not counted.
        var first = walkers[0].transform;
        first.position = new Vector3(2, 1, 2);
        f.Host.Step(1);
        first.position = new Vector3(40, 0, 40);
        f.Host.Step(1);

        // The counter covers the calling thread only, so work done on another thread would not
        // show. Everything inside the measured loop must itself be free of allocation; the foreach
        // over a List uses a struct enumerator.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var w in walkers)
        {
            w.transform.position = new Vector3(2, 1, 2);
            f.Host.Step(1);
        }
        // The figure is taken first, and the world is handed back so that the caller can query the
        // same crowd.
        return (GC.GetAllocatedBytesForCurrentThread() - before, f.World);
    }
}

public class CharacterMotionTests
{
    [Fact]
    public void Falls_and_lands_on_the_ground()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var c = f.Character(new Vector3(0, 3, 0));
        var vy = 0f;
        // 120 moves are two seconds, and a fall of 3 m takes about 0.8. Move takes a displacement
        // and not a speed, hence the second division by 60. Clearing vy on landing stops the speed
        // from building up against the floor.
        for (var i = 0; i < 120; i++)
        {
            vy -= 9.81f / 60f;
            c.Move(new Vector3(0, vy / 60f, 0));
            if (c.isGrounded) vy = 0;
        }
        Assert.True(c.isGrounded);
        Assert.Equal(0f, c.transform.position.Y, 2);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Box(new Vector3(2, 1.5f, 0), new Vector3(1, 3, 30), name: "wall"); // face at x = 1.5
        var c = f.Character(new Vector3(0, 0, 0));
        // Without the wall these moves would end at x = 6, z = -6. The small downward part keeps
        // the character on the floor.
        for (var i = 0; i < 60; i++) c.Move(new Vector3(0.1f, -0.05f, -0.1f));
        var p = c.transform.position;
        // The character's radius is 0.4, so its centre may come no nearer than 1.5 - 0.4 = 1.1,
        // with 0.01 to spare.
        Assert.True(p.X <= 1.5f - 0.4f + 0.01f, $"kept out of the wall: {p}");
        Assert.True(p.X > 1.0f, "pressed against it");
        Assert.True(p.Z < -5f, $"slid along it: {p}");
        Assert.True((c.collisionFlags & CollisionFlags.Sides) != 0);
    }

    /// <summary>
    /// The two heights lie either side of what the default controller can step onto: 0.3 is climbed
    /// and 0.7 acts as a wall.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.7f, false)]
    public void Steps_up_a_low_ledge_but_not_a_high_one(float ledge, bool climbs)
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Box(new Vector3(5, ledge / 2, 0), new Vector3(6, ledge, 6), name: "ledge"); // from x = 2
        var c = f.Character(new Vector3(0, 0, 0));
        // One small move down puts the character in touch with the floor before it starts to walk.
        c.Move(new Vector3(0, -0.05f, 0));
        // The path is 6 m long and the ledge runs from x = 2 to 8, so a character that climbs is
        // still on top at the end.
        for (var i = 0; i < 60; i++) c.Move(new Vector3(0.1f, -0.05f, 0));
        var p = c.transform.position;
        if (climbs)
        {
            Assert.True(p.X > 4f, $"walked on: {p}");
            Assert.Equal(ledge, p.Y, 2);
            Assert.True(c.isGrounded);
        }
        else
        {
            Assert.True(p.X < 2f, $"stopped: {p}");
            Assert.Equal(0f, p.Y, 2);
        }
    }

    /// <summary>
    /// The doorway trigger crosses the path from x = 0.75 to 1.25, and the character's own sphere
    /// reaches 0.7 ahead of its centre, beyond its body radius of 0.4. If either counted as an
    /// obstacle, the walk or the climb would stop short.
    /// </summary>
    [Fact]
    public void Its_own_parts_and_triggers_stop_nothing_on_the_way_up_a_ledge()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Box(new Vector3(5, 0.15f, 0), new Vector3(6, 0.3f, 6), name: "ledge"); // from x = 2
        f.Box(new Vector3(1, 1, 0), new Vector3(0.5f, 2, 4), trigger: true, name: "doorway");
        var c = f.Character(new Vector3(0, 0, 0));
        // A hit zone of its own, hanging low in front of it, as an alien's body carries.
        var zone = f.Rt.CreateObject("zone", c.transform);
        zone.transform.localPosition = new Vector3(0.45f, 0.2f, 0);
        zone.AddComponent<SphereCollider>(s => s.radius = 0.25f);
        c.Move(new Vector3(0, -0.05f, 0));
        for (var i = 0; i < 60; i++)
        {
            c.Move(new Vector3(0.1f, -0.05f, 0));
            // No host step runs in this loop, so the carried sphere is brought up to date by hand
            // after each move.
            f.World.SyncTransforms();
        }
        var p = c.transform.position;
        Assert.True(p.X > 4f, $"walked on: {p}");
        Assert.Equal(0.3f, p.Y, 2);
        Assert.True(c.isGrounded);
    }

    [Theory]
    [InlineData("layer")]
    [InlineData("trigger")]
    [InlineData("taken on")]
    [InlineData("let go")]
    public void A_wall_changed_after_it_joined_the_world_stops_a_walker_and_a_ray_as_it_now_is(string change)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var wall = f.Box(new Vector3(2, 1, 0), new Vector3(0.4f, 2, 4), name: "wall"); // face at x = 1.8
        var c = f.Character(new Vector3(0, 0, 0));
        c.collisionMask = LayerMask.Of(0);
        // This case starts with the wall already a part of the walker, so that the later release
        // is the change under test.
        if (change == "let go") wall.transform.SetParent(c.transform, keepWorld: true);
        // The wall joins the world in its first state here; whatever is stored about it must be
        // refreshed by the change below.
        f.Host.Step();
        switch (change)
        {
            case "layer": wall.gameObject.layer = 5; break;
            case "trigger": wall.isTrigger = true; break;
            // Carried by the walker, it is one of its own parts; let go, it is a wall again.
            case "taken on": wall.transform.SetParent(c.transform, keepWorld: true); break;
            default: wall.transform.SetParent(null, keepWorld: true); break;
        }
        for (var i = 0; i < 40; i++)
        {
            c.Move(new Vector3(0.1f, -0.05f, 0));
            f.World.SyncTransforms();
        }
        // Only the released wall blocks: the centre stops near 1.8 - 0.4 = 1.4, under the limit of
        // 1.41. In the other cases the walker covers about 4 m.
        Assert.Equal(change == "let go", c.transform.position.X < 1.8f - 0.39f);
        // The ray runs at z = 1.5, clear of the walker but within the wall's 4 m width. The mask
        // hides the wall on layer 5 and triggers are skipped by default. A carried wall has moved
        // with the walker to a face near x = 5.8, still within the ray's reach.
        var seen = f.World.Raycast(new Vector3(-1, 1, 1.5f), Vector3.UnitX, out _, 10f, LayerMask.Of(0));
        Assert.Equal(change is "taken on" or "let go", seen);
    }

    [Fact]
    public void Characters_stop_each_other_but_not_what_their_mask_leaves_out()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var a = f.Character(new Vector3(0, 0, 0));
        var b = f.Character(new Vector3(3, 0, 0));
        for (var i = 0; i < 60; i++) a.Move(new Vector3(0.1f, -0.05f, 0));
        // Two radii of 0.4 keep the centres 0.8 apart, so the first stops near x = 2.2, just under
        // the limit of 2.21.
        Assert.True(a.transform.position.X < 3f - 0.79f, "blocked by the other");
        // The second walk starts from where the first was stopped, so passing x = 5 means going
        // straight through the other character.
        b.gameObject.layer = 12;
        a.collisionMask = LayerMask.Of(0);
        for (var i = 0; i < 60; i++) a.Move(new Vector3(0.1f, -0.05f, 0));
        Assert.True(a.transform.position.X > 5f, "walks through a layer it ignores");
    }
}

using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Game.framework.models;
using Commando.Game.levels;
using Commando.Game.mission;

namespace Commando.Game.framework;

/// <summary>What an enemy is doing.</summary>
public enum EnemyState { Idle, Alert, Dead }

/// <summary>What woke an enemy: it saw the player, heard gunfire (or was hit), or a comrade called it.</summary>
public enum AlertWhy { Sight, Noise, Callout }

/// <summary>An alien: idles until it sees the player or is hit, then closes in, keeps its distance, strafes, takes cover and shoots.</summary>
/// <remarks>
/// The component is enabled exactly while the enemy lives: the aim rule reads that. Sight is checked a few
/// times a second, staggered between enemies, so hundreds of them cost little. An enemy flagged to attack the
/// refugee walks to "TargetCitizen" and costs it 5 to 9 health per shot cycle through the mission controller.
/// Its figures are its kind's in content/enemies.json, read where they lie and shared with every alien of the kind;
/// a level's multipliers and the refugee rules sit beside them. A bare component (no catalogue) has none: it stands,
/// sees nothing and falls to the first shot.
/// </remarks>
public sealed class EnemyAI : Component
{
    public const string RefugeeName = "TargetCitizen";

    private EnemyStats kindStats = new();

    /// <summary>Its kind's figures, never written here; giving them fills its health.</summary>
    public EnemyStats stats
    {
        get => kindStats;
        set
        {
            kindStats = value;
            hitPoints = value.hitPoints;
        }
    }

    /// <summary>What the level and the difficulty make of its damage and accuracy.</summary>
    public CombatScale scale = new();

    /// <summary>How every alien moves in a fight.</summary>
    public EnemyTactics tactics = new();
    /// <summary>What makes its shots miss.</summary>
    public AimRules aim = new();
    /// <summary>What its weapon is worth once it is dead.</summary>
    public WeaponDropRules drops = new();
    /// <summary>Set for an alien that goes for the refugee: how it shoots at it and how fast it gets there.</summary>
    public RefugeeAttack? refugeeAttack;

    public AlienKind kind = AlienKind.Grunt;
    /// <summary>The content name of its kind, for the trace.</summary>
    public string kindName => EnemyCatalogue.NameOf(kind);

    /// <summary>Health left.</summary>
    public float hitPoints;
    /// <summary>Goes after the player once alerted; a collected nuclear cell clears it.</summary>
    public bool huntPlayer = true;
    public bool attackRefugee => refugeeAttack is not null;
    /// <summary>Hit points a shot that lands takes from the player.</summary>
    public float damage => stats.damage * scale.damage;
    /// <summary>Chance to hit a player standing still at point-blank range; it falls linearly to <see cref="AimRules.farAccuracy"/> of this at the attack range.</summary>
    public float accuracy => Math.Min(1f, stats.accuracy * scale.accuracy);
    /// <summary>Seconds between looks for the player.</summary>
    public float thinkInterval = 0.25f;
    public float gravity = 18f;
    /// <summary>The farthest any part of it can reach from its axis, its aimed gun included (see <see cref="Prefabs.Reach"/>); the player's eye stays beyond it.</summary>
    public float gunReach;

    /// <summary>What is kept between its gun and the player's eye, so that no part of it is cut open by the camera's near plane or fills the view.</summary>
    public const float EyeClearance = 0.15f;

    /// <summary>How near the player's eye may come to its axis.</summary>
    public float EyeRoom => gunReach + EyeClearance;

    /// <summary>Whether an eye at that point is at the height of its body and gun, where the room counts.</summary>
    public bool Guards(Vector3 eye)
    {
        if (!isAlive || !gameObject.activeInHierarchy) return false;
        var feet = transform.position.Y;
        return eye.Y > feet - 0.5f && eye.Y < feet + (controller?.height ?? 2f) + 0.3f;
    }

    /// <summary>A step of a point with the part taken out that would bring it nearer than the room to a centre, seen from above.</summary>
    public static Vector3 HoldOff(Vector3 point, Vector3 step, Vector3 centre, float room)
    {
        var awayX = point.X - centre.X;
        var awayZ = point.Z - centre.Z;
        var afterX = awayX + step.X;
        var afterZ = awayZ + step.Z;
        if (afterX * afterX + afterZ * afterZ >= room * room) return step;
        var d2 = awayX * awayX + awayZ * awayZ;
        var inward = step.X * awayX + step.Z * awayZ;
        if (d2 < 1e-8f || inward >= 0f) return step;
        var k = inward / d2;
        return new Vector3(step.X - awayX * k, step.Y, step.Z - awayZ * k);
    }

    public EnemyState state { get; private set; } = EnemyState.Idle;
    public bool isAlive => state != EnemyState.Dead;
    public bool canSeeTarget { get; private set; }
    public Transform? target { get; private set; }
    public bool isMoving { get; private set; }

    // Metres between two footfalls.
    private const float StepLength = 1.5f;
    private float stepDistance;
    public float lastShotTime { get; private set; } = -10f;
    public float lastHitTime { get; private set; } = -10f;
    public float deathTime { get; private set; } = -10f;
    public int shotCycles { get; private set; }
    /// <summary>Its marker on the minimap, removed when the enemies are hidden.</summary>
    public GameObject? minimapMarker;
    /// <summary>Its copy of the mission's enemy indicator, destroyed at its death.</summary>
    public GameObject? indicator;
    /// <summary>The weapon it lets fall, made hidden with it so that its death makes nothing (see <see cref="WeaponDrop.Prepare"/>).</summary>
    public WeaponDrop? drop;

    private CharacterController? controller;
    private BodyAnimator? animator;
    private FPSPlayer? player;
    private float nextThink;
    private float nextShot;
    private float verticalSpeed;
    private bool killReported;
    private float holdUntil;
    private float blockedTime;
    private int idleFrames;
    // Walking round what stands in the way, along the level's lanes when it has them.
    private LevelNavigation? navigation;
    private bool navigationLooked;
    // Room for a route across the largest plan, so finding one never grows it in the middle of a fight.
    private readonly List<int> route = new(512);
    private Vector3? waypoint;
    private int burstLeft;
    private float strafeSide = 1f;
    private float strafeUntil;
    private Vector3? cover;
    private float nextCoverLook;
    private float lostSightTime;
    private float lastSeenTime = -10f;
    private Transform? muzzle;

    /// <summary>The spot behind cover it is making for or fighting from, if any.</summary>
    public Vector3? coverSpot => cover;

    protected override void OnStart()
    {
        controller = GetComponent<CharacterController>();
        animator = gameObject.GetComponentInChildren<BodyAnimator>();
        muzzle = Prefabs.FindPart(transform, "Muzzle");
        burstLeft = Burst;
        strafeSide = Runtime.Random.Next(2) == 0 ? -1f : 1f;
        EnemyRegistry.Ensure(Runtime).Register(this);
        // Spread the looks of many enemies over the interval.
        nextThink = Clock.GameTime + thinkInterval * (Runtime.Random.NextSingle());
        if (attackRefugee)
        {
            target = Find(RefugeeName)?.transform;
            if (target is not null) state = EnemyState.Alert;
            else
            {
                Log.Warn($"{name}: there is no '{RefugeeName}' to attack; it fights the player instead");
                refugeeAttack = null;
            }
        }
        nextShot = Clock.GameTime + ShotGap;
    }

    private FPSPlayer? Player => player is not null && !player.gameObject.IsDestroyed ? player : player = Runtime.FindComponent<FPSPlayer>();

    // The player's eye, when it is near enough and at the height to matter.
    private Vector3? EyeOf(FPSPlayer p, Vector3 pos)
    {
        var feet = p.transform.position;
        var near = EyeRoom + 1f;
        if (Flat(feet - pos).LengthSquared() > near * near || p.GetComponent<FPSWalker>()?.eye is not { } eye) return null;
        var at = eye.position;
        return Guards(at) ? at : null;
    }

    /// <summary>Takes damage; the first time hit points reach 0 it dies and the kill is reported once.</summary>
    public void ApplyDamage(float amount, bool burning = false)
    {
        if (!isAlive || !float.IsFinite(amount) || amount <= 0f) return;
        hitPoints -= amount;
        lastHitTime = Clock.GameTime;
        animator?.Hit();
        if (!attackRefugee) Alert(AlertWhy.Noise, callOthers: true);
        if (hitPoints <= 0f) Die();
    }

    /// <summary>The rounds it walks while nothing has alarmed it; null or one point: it holds its post.</summary>
    public IReadOnlyList<Vector3>? patrol;
    private int patrolIndex;
    private float patrolRest = -1f;

    // Along its round at a stroll, a pause at each point.
    private Vector3 Patrol(IReadOnlyList<Vector3> round, Vector3 pos, float now, float dt)
    {
        var goal = round[patrolIndex];
        if (Flat(goal - pos).Length() < 1f)
        {
            if (patrolRest < 0f) patrolRest = now + tactics.patrolPause;
            else if (now >= patrolRest)
            {
                patrolIndex = (patrolIndex + 1) % round.Count;
                patrolRest = -1f;
            }
            return Vector3.Zero;
        }
        var to = Flat((waypoint ?? goal) - pos);
        if (to.LengthSquared() < 0.01f) return Vector3.Zero;
        var dir = Vector3.Normalize(to);
        Face(dir, dt);
        return dir * (stats.moveSpeed * tactics.patrolPace);
    }

    private void LookUpNavigation()
    {
        if (navigationLooked) return;
        navigationLooked = true;
        navigation = Runtime.FindComponent<LevelNavigation>();
    }

    /// <summary>Notices the player: from now on it turns to them and fights, and calls the idle ones near it.</summary>
    public void Alert() => Alert(AlertWhy.Callout, callOthers: true);

    /// <summary>Gunfire at a point: wakes it if it is idle and the shot is within its hearing.</summary>
    public void Hear(Vector3 shot)
    {
        var hearing = stats.hearing;
        if (state != EnemyState.Idle || attackRefugee || hearing <= 0f) return;
        if (Vector3.DistanceSquared(shot, transform.position) <= hearing * hearing) Alert(AlertWhy.Noise, callOthers: true);
    }

    private void Alert(AlertWhy why, bool callOthers)
    {
        if (!isAlive || attackRefugee) return;
        var noticed = state != EnemyState.Alert;
        if (noticed)
        {
            nextShot = MathF.Max(nextShot, Clock.GameTime + stats.reactionTime * (0.75f + 0.5f * Runtime.Random.NextSingle()));
            Trace.Begin("alert").Str("kind", kindName).Str("why", why switch { AlertWhy.Sight => "sight", AlertWhy.Noise => "noise", _ => "callout" }).End();
        }
        state = EnemyState.Alert;
        target = Player?.transform;
        var alertRadius = stats.alertRadius;
        if (!noticed || !callOthers || alertRadius <= 0f || EnemyRegistry.instance is not { } registry) return;
        var here = transform.position;
        foreach (var other in registry.enemies)
            if (other != this && other.state == EnemyState.Idle && !other.attackRefugee && other.gameObject.activeInHierarchy
                && Vector3.DistanceSquared(other.transform.position, here) < alertRadius * alertRadius)
                other.Alert(AlertWhy.Callout, callOthers: false);
    }

    private void Die()
    {
        if (killReported) return;
        killReported = true;
        state = EnemyState.Dead;
        hitPoints = 0f;
        deathTime = Clock.GameTime;
        isMoving = false;
        canSeeTarget = false;
        enabled = false;
        animator?.Die();
        sound.GameAudio.From(Runtime, sound.Sfx.AlienDeath, transform, new Vector3(0, 1.2f, 0), 0.9f);
        EnemyRegistry.instance?.Died(this);
        GameManager.instance?.EnemyKilled();
        // An alien made by the prefab carries its corpse switched off; one made otherwise gets it now.
        if (GetComponent<EnemyCorpse>() is { } corpse) corpse.enabled = true;
        else gameObject.AddComponent<EnemyCorpse>();
        // The gun falls from the hand where the last step posed it.
        animator?.PoseRig();
        if (!attackRefugee) WeaponDrop.From(this, drops);
    }

    protected override void OnFrame()
    {
        var dt = Clock.FrameTime;
        if (dt <= 0f || controller is null) return;
        var now = Clock.GameTime;
        var p = Player;
        var pos = transform.position;

        if (now >= nextThink)
        {
            nextThink = now + thinkInterval;
            Think(p, pos);
            Steer(pos);
        }

        var move = Vector3.Zero;
        if (state == EnemyState.Alert && target is not null)
        {
            var to = target.position - pos;
            to.Y = 0;
            var dist = to.Length();
            if (dist > 0.01f)
            {
                var dir = to / dist;
                var chasing = attackRefugee || huntPlayer;
                var walkTo = waypoint is { } w ? Flat(w - pos) : to;
                var walkDir = walkTo.LengthSquared() > 0.01f ? Vector3.Normalize(walkTo) : dir;
                // Faces the way it walks while going round, and its target once it has it in the open.
                var facing = waypoint is null || canSeeTarget ? dir : walkDir;
                Face(facing, dt);
                var side = new Vector3(-dir.Z, 0, dir.X);
                var (moveSpeed, strafeSpeed, fightingDistance) = (stats.moveSpeed, stats.strafeSpeed, stats.fightingDistance);
                if (cover is { } spot && !attackRefugee)
                {
                    // Into cover, then fight from it with a small step to either side to see past it.
                    var toSpot = Flat(spot - pos);
                    if (toSpot.Length() > 0.6f) move = Vector3.Normalize(toSpot) * moveSpeed;
                    else if (canSeeTarget && strafeSpeed > 0f) move = side * (strafeSide * strafeSpeed * tactics.coverStrafe);
                }
                else if (chasing && dist > fightingDistance && (attackRefugee || !(canSeeTarget && dist < stats.attackRange * tactics.closeUntil && waypoint is null)))
                    move = walkDir * (moveSpeed * (refugeeAttack?.approachPace ?? 1f));
                else if (!attackRefugee && dist < fightingDistance * tactics.backOff) move = -dir * (moveSpeed * tactics.backOffPace);
                else if (!attackRefugee && canSeeTarget && strafeSpeed > 0f)
                {
                    // Closing in on a slant while it sidesteps, so it never stands still for the player's aim.
                    move = side * (strafeSide * strafeSpeed);
                    if (chasing && dist > fightingDistance) move += dir * (moveSpeed * tactics.slantPace);
                }
                if (now >= strafeUntil)
                {
                    strafeSide = -strafeSide;
                    strafeUntil = now + tactics.strafeTurn.Pick(Runtime.Random);
                }
            }
            Attack(p, dist, now);
        }
        else if (state == EnemyState.Idle && patrol is { Count: >= 2 } round) move = Patrol(round, pos, now, dt);

        // A crowd pressing on one spot gets nowhere: the ones held up wait a moment instead of pushing.
        if (now < holdUntil) move = Vector3.Zero;
        // However it moves, its gun stays out of the player's eye.
        if (move != Vector3.Zero && p is not null && EyeOf(p, pos) is { } eye)
        {
            var step = move * dt;
            var held = HoldOff(pos, step, eye, EyeRoom);
            if (held != step) move = held / dt;
        }
        isMoving = move != Vector3.Zero;
        if (animator is not null) animator.Speed = isMoving ? move.Length() : 0f;

        // Standing on the ground there is nothing to move; the ground is looked for again now and then.
        if (!isMoving && controller.isGrounded && ++idleFrames % 20 != 0) return;
        if (isMoving) idleFrames = 0;
        if (controller.isGrounded && verticalSpeed < 0f) verticalSpeed = -2f;
        verticalSpeed -= gravity * dt;
        var from = transform.position;
        controller.Move((move + new Vector3(0, verticalSpeed, 0)) * dt);
        if (controller.isGrounded) verticalSpeed = -2f;
        if (isMoving)
        {
            var moved = transform.position - from;
            moved.Y = 0;
            stepDistance += moved.Length();
            if (stepDistance >= StepLength)
            {
                stepDistance -= StepLength;
                sound.GameAudio.At(Runtime, sound.Sfx.AlienStep, transform.position, 0.6f, 0.1f, cap: 4, near: 2f, far: 30f);
            }
            blockedTime = moved.Length() < move.Length() * dt * 0.25f ? blockedTime + dt : 0f;
            if (blockedTime > tactics.blockedAfter)
            {
                blockedTime = 0f;
                holdUntil = now + tactics.blockedHold.Pick(Runtime.Random);
                strafeSide = -strafeSide;
            }
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>When a wall stands between it and its target, picks the next lane crossing on the way round.</summary>
    private void Steer(Vector3 pos)
    {
        waypoint = null;
        if (state == EnemyState.Idle && patrol is { Count: >= 2 } round)
        {
            LookUpNavigation();
            if (navigation?.Walk is not null && navigation.NextStep(pos, round[patrolIndex], route) is { } step) waypoint = step;
            return;
        }
        if (state != EnemyState.Alert || target is null || !(attackRefugee || huntPlayer)) return;
        if (!navigationLooked)
        {
            navigationLooked = true;
            navigation = Runtime.FindComponent<LevelNavigation>();
        }
        if (navigation?.Graph is not { } graph) return;
        var goal = target.position;
        if (navigation.Walk is not null)
        {
            // Over a designed level: along the walking graph whenever the straight way has a wall, a drop or a climb in it.
            if (Flat(goal - pos).Length() <= stats.fightingDistance * 0.5f) return;
            if (navigation.NextStep(pos, goal, route) is { } step && Flat(step - goal).LengthSquared() > 0.01f) waypoint = step;
            return;
        }
        // Looked for above head height, so low cover is walked round as before and only buildings send it along the lanes.
        var above = pos + new Vector3(0, 1.9f, 0);
        var line = goal + new Vector3(0, 1.9f, 0) - above;
        var distance = line.Length();
        if (distance <= stats.fightingDistance || !Runtime.Physics.Raycast(above, line, out _, distance, LayerMask.Of(Layers.World))) return;
        graph.Route(graph.Nearest(pos), graph.Nearest(goal), route);
        // Already on the way from the first crossing to the second: no turning back for the first.
        var first = route.Count >= 2
            && Flat(graph.Points[route[1]] - pos).Length() < Flat(graph.Points[route[1]] - graph.Points[route[0]]).Length() ? 1 : 0;
        for (var i = first; i < route.Count; i++)
        {
            var point = graph.Points[route[i]];
            if (Flat(point - pos).Length() > 1.5f)
            {
                waypoint = point;
                return;
            }
        }
    }

    private void Think(FPSPlayer? p, Vector3 pos)
    {
        if (attackRefugee)
        {
            canSeeTarget = true;
            return;
        }
        canSeeTarget = false;
        if (p is null || p.dead || !p.gameObject.activeInHierarchy) return;
        // The first level's look and move cards are read in peace.
        if (state != EnemyState.Alert && GameManager.instance is { TutorialShowing: true }) return;
        var eye = pos + new Vector3(0, tactics.eyeHeight, 0);
        // At the chest, or lower when the player crouches or lies down: a crouching player in the open is still seen.
        var body = p.GetComponent<CharacterController>();
        var aim = p.transform.position + new Vector3(0, body is null ? 1.4f : MathF.Min(1.4f, body.height - 0.3f), 0);
        var to = aim - eye;
        var dist = to.Length();
        var range = state == EnemyState.Alert ? stats.sightRange * tactics.alertedSight : stats.sightRange;
        if (dist > range || dist < 0.01f) return;
        var dir = to / dist;
        if (state != EnemyState.Alert && Vector3.Dot(dir, transform.forward) < MathF.Cos(stats.fieldOfView * 0.5f * MathF.PI / 180f)) return;
        if (!Runtime.Physics.Raycast(eye, dir, out var hit, dist + 0.5f, Layers.EnemySight) || hit.collider.GetComponent<FPSPlayer>() is null)
        {
            LostSight();
            return;
        }
        // Coming round a corner onto the player takes a moment to aim, whatever it was told beforehand.
        var now = Clock.GameTime;
        if (now - lastSeenTime > tactics.sightRegained) nextShot = MathF.Max(nextShot, now + stats.reactionTime * (0.75f + 0.5f * Runtime.Random.NextSingle()));
        lastSeenTime = now;
        canSeeTarget = true;
        lostSightTime = 0f;
        if (state != EnemyState.Alert) Alert(AlertWhy.Sight, callOthers: true);
        LookForCover(pos, p.transform.position, dist);
    }

    // Cover it cannot shoot from is no cover: after a while without sight it comes out.
    private void LostSight()
    {
        if (state != EnemyState.Alert) return;
        lostSightTime += thinkInterval;
        if (cover is not null && lostSightTime > tactics.coverWithoutSight)
        {
            cover = null;
            nextCoverLook = Clock.GameTime + tactics.coverLook.max;
        }
    }

    private void LookForCover(Vector3 pos, Vector3 playerAt, float dist)
    {
        if (!stats.usesCover || attackRefugee) return;
        var fightingDistance = stats.fightingDistance;
        var now = Clock.GameTime;
        // Too close for cover to help: it fights in the open.
        if (dist < fightingDistance * 0.5f)
        {
            cover = null;
            return;
        }
        if (now < nextCoverLook) return;
        nextCoverLook = now + tactics.coverLook.Pick(Runtime.Random);
        if (!navigationLooked)
        {
            navigationLooked = true;
            navigation = Runtime.FindComponent<levels.LevelNavigation>();
        }
        cover = navigation?.CoverSpot(pos, playerAt, fightingDistance * 0.6f, stats.attackRange * 0.85f);
    }

    private void Attack(FPSPlayer? p, float dist, float now)
    {
        if (!canSeeTarget || now < nextShot || GameManager.instance is { TutorialShowing: true }) return;
        if (attackRefugee)
        {
            if (dist > stats.fightingDistance + 1f) return;
            nextShot = now + ShotGap;
            lastShotTime = now;
            shotCycles++;
            animator?.Fire();
            sound.GameAudio.From(Runtime, sound.Sfx.AlienShot, transform, new Vector3(0, 1.4f, 0), 0.7f);
            // One shot cycle at the refugee costs it 5 to 9 health.
            GameManager.instance?.SetRefugeeHealth(-Runtime.Random.Next(5, 10));
            return;
        }
        if (p is null || dist > stats.attackRange) return;
        Shoot(p, dist, now);
    }

    private void Shoot(FPSPlayer p, float dist, float now)
    {
        burstLeft--;
        var gap = ShotGap;
        if (burstLeft <= 0)
        {
            burstLeft = Burst;
            gap += stats.burstPause * (0.8f + 0.4f * Runtime.Random.NextSingle());
        }
        nextShot = now + gap;
        lastShotTime = now;
        shotCycles++;
        animator?.Fire();
        if (muzzle is not null)
        {
            // The rig is posed for drawing only; the flash leaves the gun where the last step put it.
            animator?.PoseRig();
            Effects.MuzzleFlash(Runtime, muzzle);
        }
        sound.GameAudio.From(Runtime, sound.Sfx.AlienShot, transform, new Vector3(0, 1.4f, 0), 0.7f);
        // Just after a revive the player's shield turns every shot aside.
        if (!p.shielded && Runtime.Random.NextSingle() < HitChance(dist, p)) p.ApplyDamage(damage, transform.position + new Vector3(0, 1.4f, 0), kindName);
    }

    /// <summary>The chance a shot from this distance lands on a player standing still.</summary>
    public float HitChance(float distance) => accuracy * (1f - (1f - aim.farAccuracy) * Math.Clamp(distance / stats.attackRange, 0f, 1f));

    // Seconds from one shot to the next within a burst; a refugee attacker's shot cycles come at their own pace.
    private float ShotGap => 1f / MathF.Max(0.05f, refugeeAttack?.shotsPerSecond ?? stats.fireRate);

    private int Burst => Math.Max(1, stats.burst);

    /// <summary>The chance a shot lands on this player: less while they move, less again while they crouch.</summary>
    public float HitChance(float distance, FPSPlayer p)
    {
        var chance = HitChance(distance);
        var walker = p.GetComponent<FPSWalker>();
        var body = p.GetComponent<CharacterController>();
        if (body is not null && walker is not null && walker.walkSpeed > 0f)
        {
            var v = body.velocity;
            var speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            var moving = Math.Clamp(speed / walker.walkSpeed, 0f, 1f);
            chance *= 1f - (1f - aim.moving) * moving;
        }
        if (walker is not null && walker.stance != Stance.Stand) chance *= aim.crouching;
        return chance;
    }

    private void Face(Vector3 dir, float dt)
    {
        var wanted = MathF.Atan2(-dir.X, -dir.Z);
        var f = transform.forward;
        var currentYaw = MathF.Atan2(-f.X, -f.Z);
        var delta = MathF.IEEERemainder(wanted - currentYaw, MathF.Tau);
        var turn = Math.Clamp(delta, -tactics.turnSpeed * dt, tactics.turnSpeed * dt);
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, currentYaw + turn);
    }
}

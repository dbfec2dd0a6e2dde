/*
 * Runs the cell objective as a one-way sequence of states: Static, Activated, Charged, Collected.
 * The trigger callbacks stop the clock and offer a button while the player stands at the cell, and
 * GameManager.cellActions answers it by calling StartCharging or Collect. In between, OnFrame
 * counts timeleft down and calls CellReady at zero. CellCountdown and GameManager poll State and
 * timeleft through the static instance to drive the display.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Game.framework;
using Commando.Game.shell;

namespace Commando.Game.mission;

/// <summary>A nuclear cell: activate it, defend it while it charges, collect it to complete the level.</summary>
public sealed class Cell : Component
{
    /// <summary>Degrees per second the cell turns while it charges (twice, as it bobs).</summary>
    public const float TurnRate = 20f;

    public CellState State = CellState.Static;
    public GameObject? ParticleActive;
    public GameObject? ParticleCharging;
    public GameObject? CellObj;
    [StaticSlot] public static Cell? instance;
    public Engine.Audio.AudioSource? ASource;
    public Engine.Audio.AudioClip? ChargeClip;
    public Engine.Audio.AudioClip? ChargeLoop;
    public Engine.Audio.AudioClip? ReadyClip;
    public Engine.Audio.AudioClip? CollectClip;
    public bool collected;
    /// <summary>Full charge time in seconds of game time.</summary>
    public float ChargeTime = 120f;
    /// <summary>
    /// Seconds of charge left, from ChargeTime down to 0. GameManager fills its bar with 1 -
    /// timeleft / ChargeTime, so 30 left of 120 shows 0.75.
    /// </summary>
    public float timeleft;
    /// <summary>Enemies that appear when charging starts; may be absent.</summary>
    public GameObject? CellRegionNPCs;

    protected override void OnStart()
    {
        Register(ref instance);
        Show(ParticleCharging, false);
        Show(ParticleActive, false);
        timeleft = ChargeTime;
        ASource = GetComponent<Engine.Audio.AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag != Prefabs.PlayerTag) return;
        if (State == CellState.Static) Show(GameManager.instance?.CellActivator?.gameObject, true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.tag != Prefabs.PlayerTag) return;
        var gm = GameManager.instance;
        if (State == CellState.Static)
        {
            Show(gm?.CellActivator?.gameObject, true);
            gm?.PauseForAction(true);
        }
        else
        {
            DirectionManager.instance?.ShowArrow(false);
        }
        // Tested on stay, not on enter, because the charge can finish while the player is already
        // inside the trigger.
        if (!collected && State == CellState.Charged)
        {
            Show(gm?.CollectText, false);
            Show(gm?.CellCollector?.gameObject, true);
            gm?.PauseForAction(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.tag != Prefabs.PlayerTag) return;
        // While the cell charges the arrow stays hidden even if the player walks off; CellReady
        // brings it back.
        if (State != CellState.Activated) DirectionManager.instance?.ShowArrow(true);
    }

    /// <summary>
    /// Does not check State itself: cellActions calls it only for a Static cell. It must restart
    /// the clock that OnTriggerStay stopped.
    /// </summary>
    public void StartCharging()
    {
        var gm = GameManager.instance;
        gm?.PauseForAction(false);
        Play(ChargeClip, loop: false);
        Show(ParticleCharging, true);
        SetState(CellState.Activated);
        DirectionManager.instance?.ShowArrow(false);
        Show(gm?.chargingHUD, true);
        CellRegionNPCs?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (State != CellState.Activated) return;
        Turn(TurnRate * Clock.FrameTime);
        // Once the opening clip has played out, the loop takes over.
        if (ASource is { isPlaying: false }) Play(ChargeLoop, loop: true);
        timeleft -= Clock.FrameTime;
        if (timeleft <= 0f)
        {
            // The last frame usually overshoots, say 0.010 - 0.016 = -0.006, so the remainder is
            // set to exactly zero.
            timeleft = 0f;
            CellReady();
        }
        // State is read again because CellReady may just have changed it to Charged, which ends
        // the motion in this same frame.
        if (State == CellState.Activated && CellObj is not null)
        {
            CellObj.transform.localPosition += new Vector3(0, 0.006f * MathF.Sin(2f * Clock.GameTime), 0);
            Turn(TurnRate * Clock.FrameTime);
        }
    }

    private void Turn(float degrees)
    {
        if (CellObj is null) return;
        // The new turn is the left factor, so it applies after the existing rotation, about the
        // parent's vertical axis even if the cell is tilted. Normalizing keeps rounding errors
        // from building up over many frames.
        CellObj.transform.localRotation = Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * CellObj.transform.localRotation);
    }

    public void CellReady()
    {
        ASource?.Stop();
        // Charged is news wherever the player is: centred, not from the cell.
        sound.GameAudio.Play(Runtime, ReadyClip, 1f, 0f, cap: 1);
        DirectionManager.instance?.ShowArrow(true);
        SetState(CellState.Charged);
        Show(ParticleCharging, false);
        Show(ParticleActive, true);
        var gm = GameManager.instance;
        Show(gm?.chargingHUD, false);
        Show(gm?.CollectText, true);
    }

    public void Collect()
    {
        GameManager.instance?.PauseForAction(false);
        var trigger = GetComponent<Collider>();
        if (trigger is not null) trigger.enabled = false;
        SetState(CellState.Collected);
        // Must be set before LevelCompleted, which reads it to record whether the cell or the kill
        // target won the mission.
        collected = true;
        Show(CellObj, false);
        Play(CollectClip, loop: false);
        EnemyRegistry.instance?.StopHunting();
        CellRegionNPCs?.SetActive(false);
        DirectionManager.instance?.ShowArrow(false);
        GameManager.instance?.LevelCompleted();
    }

    private void Play(Engine.Audio.AudioClip? clip, bool loop)
    {
        // Without a source or clip nothing plays and no trace is written.
        if (ASource is null || clip is null) return;
        ASource.clip = clip;
        ASource.loop = loop;
        ASource.Play();
        Trace.Begin("sound").Str("clip", clip.name).Bool("loop", loop).End();
    }

    private void SetState(CellState state)
    {
        State = state;
        Trace.Begin("cell").Str("state", state.ToString()).End();
    }

    private static void Show(GameObject? obj, bool shown)
    {
        if (obj is not null) Engine.UI.Page.Show(obj, shown);
    }
}

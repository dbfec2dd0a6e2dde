using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.mission.hud;

/// <summary>The frame-rate display: one for the whole run, green at 30 frames per second or more.</summary>
public sealed class FPSHUD : Component
{
    private static readonly Color Good = new(0.3f, 1f, 0.4f);

    [StaticSlot] public static FPSHUD? instance;

    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;
    private Text? label;

    protected override void OnAdded()
    {
        if (instance is null || instance.gameObject.IsDestroyed) Register(ref instance);
    }

    protected override void OnCreate()
    {
        // A second display removes itself; the first one keeps counting across scenes.
        if (instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Runtime.KeepAcrossLoads(transform.root.gameObject);
    }

    protected override void OnStart()
    {
        label = GetComponent<Text>();
        if (label is null)
        {
            Log.Warn("FPSHUD needs a text on its object to show the frame rate");
            enabled = false;
            return;
        }
        timeleft = updateInterval;
        label.Reserve(24);
    }

    protected override void OnFrame()
    {
        if (label is null) return;
        // The options' frame-rate display shows or hides it; it keeps counting either way.
        label.enabled = shell.HostSettings.Of(Runtime).ShowFps;
        var dt = Clock.UnscaledFrameTime;
        if (dt <= 0f) return;
        timeleft -= dt;
        accum += Clock.TimeScale / dt;
        frames++;
        if (timeleft > 0f) return;
        var fps = accum / frames;
        // Under 30 the text is worked out every frame; it changes, and is laid out again, only when its number does.
        // Its digits go into the label's own buffer: no string is made for a new number.
        Span<char> shown = stackalloc char[32];
        label.SetChars(Write(fps, shown));
        if (fps < 30f)
        {
            // Kept going until the average is back at 30, so the warning colour is not stuck.
            label.color = Color.white;
            return;
        }
        label.color = Good;
        timeleft = updateInterval;
        accum = 0f;
        frames = 0;
    }

    private static ReadOnlySpan<char> Write(float fps, Span<char> into)
    {
        const string Unit = " FPS";
        if (!fps.TryFormat(into[..^Unit.Length], out var n, "F2", CultureInfo.InvariantCulture)) return Format(fps);
        Unit.CopyTo(into[n..]);
        return into[..(n + Unit.Length)];
    }

    public static string Format(float fps) => string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", fps);
}

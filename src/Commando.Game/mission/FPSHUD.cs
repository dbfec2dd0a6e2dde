using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.mission;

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

    /// <summary>The texts shown so far, by the rate in hundredths: a rate seen before costs no new string.</summary>
    private readonly Dictionary<int, string> texts = new();
    private const int MaxTexts = 4096;

    protected override void OnCreate()
    {
        // A second display removes itself; the first one keeps counting across scenes.
        if (instance is not null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Register(ref instance);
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
        var shown = Text(fps);
        if (!ReferenceEquals(shown, label.text)) label.text = shown;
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

    private string Text(float fps)
    {
        if (!float.IsFinite(fps) || fps is < 0f or > 100000f) return Format(fps);
        var key = (int)MathF.Round(fps * 100f);
        if (texts.TryGetValue(key, out var text)) return text;
        if (texts.Count >= MaxTexts) texts.Clear();
        return texts[key] = Format(key / 100f);
    }

    public static string Format(float fps) => string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", fps);
}

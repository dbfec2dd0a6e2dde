using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Engine.Outside;

/// <summary>Short messages near the bottom of the screen, over everything, for about two seconds each.</summary>
public sealed class Toasts : Component
{
    /// <summary>Seconds a toast shows, fades included.</summary>
    public const float ShowSeconds = 2f;
    private const float FadeSeconds = 0.2f;

    private Image? board;
    private Text? label;
    private float left;

    /// <summary>The text showing now; empty when none is.</summary>
    public string Current => left > 0f ? label?.text ?? "" : "";

    /// <summary>The runtime's toast display, made on first use and kept across scene loads.</summary>
    public static Toasts Of(Runtime runtime)
    {
        var t = runtime.GetService<Toasts>();
        if (t is not null && !t.gameObject.IsDestroyed) return t;
        var canvas = Ui.Canvas(runtime, "Toasts", sortingOrder: 300);
        runtime.KeepAcrossLoads(canvas.gameObject);
        var board = Ui.Panel(canvas.transform, "Toast", Place.At(0.5f, 1f, 0, -150, 760, 64), new Color(0.08f, 0.09f, 0.1f, 0.92f), cornerRadius: 1f);
        board.raycastTarget = false;
        board.outlineColor = new Color(1, 1, 1, 0.25f);
        board.outlineWidth = 1.5f;
        var label = Ui.Label(board.transform, "Text", Place.Fill(28, 4, 28, 4), "", 24, Color.white);
        board.gameObject.SetActive(false);
        t = canvas.gameObject.AddComponent<Toasts>(x =>
        {
            x.board = board;
            x.label = label;
        });
        runtime.SetService(t);
        return t;
    }

    /// <summary>Shows a toast; a new one replaces the one showing.</summary>
    public void Show(string text)
    {
        Trace.Begin("toast").Str("text", text).End();
        Log.Info($"Toast: {text}");
        if (board is null || label is null) return;
        label.text = text;
        // Longer texts get a wider board, up to most of the screen.
        var rt = board.rectTransform!;
        rt.sizeDelta = new System.Numerics.Vector2(Math.Clamp(140 + text.Length * 13, 360, 1100), rt.sizeDelta.Y);
        left = ShowSeconds;
        board.gameObject.SetActive(true);
        SetAlpha(0f);
    }

    protected internal override void OnFrame()
    {
        if (left <= 0f || board is null) return;
        left -= Clock.UnscaledFrameTime;
        if (left <= 0f)
        {
            board.gameObject.SetActive(false);
            return;
        }
        var shown = ShowSeconds - left;
        SetAlpha(Math.Min(1f, Math.Min(shown, left) / FadeSeconds));
    }

    private void SetAlpha(float a)
    {
        board!.tint = Color.white.WithAlpha(a);
        label!.tint = Color.white.WithAlpha(a);
    }
}

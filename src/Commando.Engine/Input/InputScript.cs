using System.Globalization;
using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.Input;

/// <summary>Timed input read from a file, played through the same input path as a player's hands.</summary>
/// <remarks>
/// One step a line; <c>#</c> starts a comment. Steps: <c>wait S</c>, <c>click NAME</c>, <c>tap X Y</c>,
/// <c>key KEY S</c>, <c>mouse DX DY</c>, <c>expect scene NAME S</c>, <c>screenshot FILE</c>, <c>quit</c>. Times are unscaled seconds.
/// </remarks>
public sealed class InputScript : IInputSource
{
    private readonly List<Step> steps;
    private int current;
    private float elapsed;
    private int phase;
    private Vector2 target;

    private InputScript(List<Step> steps) => this.steps = steps;

    public bool IsFinished => current >= steps.Count || Failure is not null;

    /// <summary>Why the script stopped: the line number, its text and what went wrong.</summary>
    public string? Failure { get; private set; }

    private enum Kind { Wait, Click, Tap, Key, Mouse, ExpectScene, Screenshot, Quit }

    private sealed record Step(int Line, string Text, Kind Kind, string Name = "", float A = 0, float B = 0, Key Key = Key.None);

    public static InputScript Parse(string source)
    {
        var steps = new List<Step>();
        var lines = source.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var hash = raw.IndexOf('#');
            var text = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (text.Length == 0) continue;
            var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var line = i + 1;
            string Rest(int from) => string.Join(' ', words.Skip(from));
            float Number(int index)
            {
                if (index >= words.Length || !float.TryParse(words[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw new FormatException($"line {line}: '{text}': expected a number as word {index + 1}");
                return v;
            }
            Step Counted(int n, Func<Step> make) =>
                words.Length == n ? make() : throw new FormatException($"line {line}: '{text}': expected {n - 1} argument(s)");
            var verb = words[0].ToLowerInvariant();
            steps.Add(verb switch
            {
                "wait" => Counted(2, () => new Step(line, text, Kind.Wait, A: NonNegative(Number(1), line, text))),
                "click" when words.Length >= 2 => new Step(line, text, Kind.Click, Name: Rest(1)),
                "tap" => Counted(3, () => new Step(line, text, Kind.Tap, A: Fraction(Number(1), line, text), B: Fraction(Number(2), line, text))),
                "key" => Counted(3, () => new Step(line, text, Kind.Key, Key: ParseKey(words[1], line, text), A: NonNegative(Number(2), line, text))),
                "mouse" => Counted(3, () => new Step(line, text, Kind.Mouse, A: Number(1), B: Number(2))),
                "expect" when words.Length == 4 && words[1].Equals("scene", StringComparison.OrdinalIgnoreCase) =>
                    new Step(line, text, Kind.ExpectScene, Name: words[2], A: NonNegative(Number(3), line, text)),
                "screenshot" when words.Length >= 2 => new Step(line, text, Kind.Screenshot, Name: Rest(1)),
                "quit" => Counted(1, () => new Step(line, text, Kind.Quit)),
                _ => throw new FormatException($"line {line}: '{text}': unknown step"),
            });
        }
        return new InputScript(steps);
    }

    private static float NonNegative(float v, int line, string text) =>
        v >= 0 ? v : throw new FormatException($"line {line}: '{text}': a time cannot be negative");

    private static float Fraction(float v, int line, string text) =>
        v is >= 0 and <= 1 ? v : throw new FormatException($"line {line}: '{text}': positions are fractions from 0 to 1");

    private static Key ParseKey(string word, int line, string text)
    {
        if (word.Length == 1 && char.IsDigit(word[0])) return Key.Alpha0 + (word[0] - '0');
        if (Enum.TryParse<Key>(word, ignoreCase: true, out var k) && k != Key.None && !int.TryParse(word, out _)) return k;
        return word.ToLowerInvariant() switch
        {
            "esc" => Key.Escape,
            "shift" => Key.LeftShift,
            "ctrl" or "control" => Key.LeftControl,
            "return" => Key.Enter,
            _ => throw new FormatException($"line {line}: '{text}': unknown key '{word}'"),
        };
    }

    /// <summary>Seconds a click waits for its button to come where a pointer reaches it (an entrance's motion, a page
    /// fading away over it).</summary>
    public const float ClickWait = 3f;

    /// <summary>Plays this frame's part of the script into the input; call between BeginFrame and EndFrame.</summary>
    public void Apply(Runtime runtime, InputState input, float unscaledDelta)
    {
        // Several instant steps may run in one frame; anything that touches the pointer takes the frame.
        for (var guard = 0; guard < 64 && !IsFinished; guard++)
        {
            var step = steps[current];
            switch (step.Kind)
            {
                case Kind.Wait:
                    elapsed += unscaledDelta;
                    if (elapsed + 1e-5f < step.A) return;
                    Next();
                    return;
                case Kind.Click:
                case Kind.Tap:
                    if (phase == 0)
                    {
                        if (step.Kind == Kind.Click)
                        {
                            var button = runtime.Ui.FindButton(step.Name);
                            var rect = button?.targetGraphic is { } g ? runtime.Ui.RectOf(g) : null;
                            if (rect is null) { Fail(step, "no active, interactable button has that name or label"); return; }
                            target = rect.Value.center;
                            // A button still sliding or growing into place is pressed once a pointer at its centre
                            // reaches it, as a player waits for it; after that long it is pressed where it is.
                            if (runtime.Ui.HitTest(target)?.gameObject.GetComponentInParent<UI.Button>() != button && elapsed < ClickWait)
                            {
                                elapsed += unscaledDelta;
                                return;
                            }
                        }
                        else
                        {
                            target = new Vector2(step.A * input.ScreenWidth, step.B * input.ScreenHeight);
                            input.MarkTouch();
                        }
                        input.SetPointer(target, down: true);
                        phase = 1;
                        return;
                    }
                    input.SetPointer(target, down: false);
                    Next();
                    return;
                case Kind.Key:
                    input.SetKey(step.Key, true);
                    elapsed += unscaledDelta;
                    if (elapsed + 1e-5f >= step.A) Next();
                    return;
                case Kind.Mouse:
                    input.AddMouseDelta(new Vector2(step.A, step.B));
                    Next();
                    return;
                case Kind.ExpectScene:
                    if (runtime.Scenes.ActiveScene?.name == step.Name) { Next(); continue; }
                    elapsed += unscaledDelta;
                    if (elapsed > step.A + 1e-4f)
                        Fail(step, $"the scene is '{runtime.Scenes.ActiveScene?.name}' after {step.A} s");
                    return;
                case Kind.Screenshot:
                    runtime.ScreenshotRequest = step.Name;
                    Next();
                    return;
                case Kind.Quit:
                    Next();
                    runtime.Quit(0);
                    return;
            }
        }
    }

    private void Next()
    {
        current++;
        elapsed = 0;
        phase = 0;
    }

    private void Fail(Step step, string why) => Failure = $"script line {step.Line}: {step.Text}: {why}";
}

/*
 * Prints a Markdown table of loudness figures, either for spans of one recording or, with --clips,
 * for the game's own sounds. The recording is loaded first, then the options are read from left to
 * right into a list of spans, and finally each span is measured and printed as a row. Spans come
 * as plain times or from Find, which looks up events in the trace loaded so far, so --trace has to
 * stand before the --between options that use it. Bad arguments return 2 and unreadable input
 * returns 1, both before any table is printed.
 */
using System.Globalization;
using Commando.Engine.Audio;
using Commando.Game.sound;

// Measures recordings of the game (--audio-out, or a null sink's capture) and the game's own clips.
var inv = CultureInfo.InvariantCulture;
const string usage = """
    usage: commando-soundmeter FILE.wav|FILE.raw [--span NAME FROM TO]... [--trace FILE --between NAME EVENT=VALUE EVENT=VALUE|next]...
             loudness, peaks, range, width and silence of each span; --between finds a span in the run's trace: from the
             first line of EVENT whose value is VALUE to the next matching line after it ("next": the event's next line)
           commando-soundmeter --clips                             every weapon's single shot and the interface sounds
    """;
if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.Error.WriteLine(usage);
    return args.Length == 0 ? 2 : 0;
}
if (args[0] == "--clips") return Clips();

WavSound sound;
try
{
    // A .raw file is what a sound server's monitor gives: 16-bit little-endian stereo at 48 kHz.
    sound = args[0].EndsWith(".raw", StringComparison.OrdinalIgnoreCase) ? Raw(File.ReadAllBytes(args[0])) : WavSound.Read(args[0]);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
{
    Console.Error.WriteLine($"commando-soundmeter: {e.Message}");
    return 1;
}
var spans = new List<(string Name, double From, double To)>();
// Empty until --trace is read, and replaced as a whole by a later --trace. Find searches this
// list.
List<System.Text.Json.JsonElement> trace = [];
for (var i = 1; i < args.Length; i++)
{
    if (args[i] == "--trace" && i + 1 < args.Length)
    {
        try
        {
            // ToList forces the reading and parsing to happen inside the try; a lazy sequence
            // would throw later, outside it. The index has already moved to the path when the
            // catch uses args[i].
            trace = File.ReadLines(args[++i]).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"commando-soundmeter: --trace {args[i]}: {e.Message}");
            return 1;
        }
        continue;
    }
    if (args[i] == "--between" && i + 3 < args.Length)
    {
        var from = Find(args[i + 2], 0);
        // The search for the end starts one line after the start, so a line can't close its own
        // span. With "next", a start of "music=boss" is searched on as "music=*", the next line of
        // that event with any value.
        var to = from is { } f ? (args[i + 3] == "next" ? Find(args[i + 2].Split('=')[0] + "=*", f.Line + 1) : Find(args[i + 3], f.Line + 1)) : null;
        if (from is null) Console.Error.WriteLine($"commando-soundmeter: {args[i + 1]}: no {args[i + 2]} in the trace");
        else spans.Add((args[i + 1], from.Value.T, to?.T ?? double.MaxValue));
        i += 3;
        continue;
    }
    // Options that lack their values also end up here: a final --trace without a path fails its
    // own test above and is reported with the usage text.
    if (args[i] != "--span" || i + 3 >= args.Length
        || !double.TryParse(args[i + 2], NumberStyles.Float, inv, out var a) || !double.TryParse(args[i + 3], NumberStyles.Float, inv, out var b))
    {
        Console.Error.WriteLine($"commando-soundmeter: '{args[i]}' is not --span NAME FROM TO\n{usage}");
        return 2;
    }
    spans.Add((args[i + 1], a, b));
    // Skips the name and both times; the loop's own step then moves past the option.
    i += 3;
}
// Also applies when every --between failed to find its start.
if (spans.Count == 0) spans.Add(("whole", 0, double.MaxValue));
Console.WriteLine("| span | seconds | LUFS | max momentary | LRA LU | sample peak dBFS | true peak dBFS | side/mid dB | longest silence s |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
foreach (var (name, from, to) in spans)
{
    var f = Loudness.Measure(sound.Left, sound.Right, sound.SampleRate, from, to);
    Console.WriteLine(string.Create(inv, $"| {name} | {f.Seconds:F1} | {f.Integrated:F1} | {f.MomentaryMax:F1} | {f.Range:F1} | {f.SamplePeak:F1} | {f.TruePeak:F1} | {f.SideToMid:F1} | {f.LongestSilence:F2} |"));
}
return 0;

// The first trace line from line number `after` whose event is EVENT and that has a string field equal to VALUE (* any).
(double T, int Line)? Find(string wanted, int after)
{
    // Splits at the first equals sign only, so a value may contain further ones: "a=b=c" looks for
    // event a with the value "b=c".
    var pair = wanted.Split('=', 2);
    for (var n = after; n < trace.Count; n++)
    {
        var e = trace[n];
        if (!e.TryGetProperty("event", out var ev) || ev.GetString() != pair[0]) continue;
        // An event name without an equals sign matches any line of that event, just like "*".
        var match = pair.Length < 2 || pair[1] == "*";
        if (!match)
            foreach (var p in e.EnumerateObject())
                if (p.Value.ValueKind == System.Text.Json.JsonValueKind.String && p.Value.GetString() == pair[1]) match = true;
        // A matching line must have a numeric t. The index goes back with it so that the caller
        // can search on from there.
        if (match) return (e.GetProperty("t").GetDouble(), n);
    }
    return null;
}

static WavSound Raw(byte[] bytes)
{
    // A frame is two bytes left and two bytes right, and an incomplete one at the end is dropped:
    // 10 bytes give 2 frames.
    var frames = bytes.Length / 4;
    var (l, r) = (new float[frames], new float[frames]);
    for (var i = 0; i < frames; i++)
    {
        // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just below 1.
        l[i] = BitConverter.ToInt16(bytes, 4 * i) / 32768f;
        r[i] = BitConverter.ToInt16(bytes, 4 * i + 2) / 32768f;
    }
    // Raw data has no header to name its rate, so the mixer's is assumed; audio at another rate
    // would get wrong times.
    return new WavSound(Mixer.SampleRate, [l, r]);
}

int Clips()
{
    Console.WriteLine("| clip | loudest 400 ms LUFS | peak dBFS | <250 Hz | 250 Hz-2 kHz | 2-4 kHz | >4 kHz |");
    Console.WriteLine("|---|---|---|---|---|---|---|");
    var all = Sfx.VoiceNames.Select(n => Sfx.Voice(n)!).Concat(GameSounds.Clips).Concat([GameSounds.CellHum]);
    foreach (var clip in all)
    {
        // The peak is the largest distance from zero on either side; as decibels, 0.5 prints as
        // -6.0 and full scale as 0.0.
        var peak = clip.Samples.Max(MathF.Abs);
        var (low, lowMid, highMid, high) = Loudness.Bands(clip.Samples, clip.frequency);
        Console.WriteLine(string.Create(inv, $"| {clip.name} | {Loudness.ClipLoudness(clip.Samples, clip.frequency):F1} | {20 * Math.Log10(peak):F1} | {low:P0} | {lowMid:P0} | {highMid:P0} | {high:P0} |"));
    }
    return 0;
}

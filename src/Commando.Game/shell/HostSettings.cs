using System.Text;
using System.Text.Json;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.Store;

namespace Commando.Game.shell;

/// <summary>How hard the aliens hit: scales their damage and accuracy. Normal is what the content's numbers hold.</summary>
public enum Difficulty { Easy, Normal, Hard }

/// <summary>How the crosshair is drawn: four ticks and a dot, the dot alone, or the ticks alone.</summary>
public enum CrosshairStyle { Cross, Dot, Ticks }

/// <summary>The crosshair's colour while it rests on nothing.</summary>
public enum CrosshairColour { White, Green, Yellow, Cyan, Magenta }

/// <summary>Multisampling of the window's frame.</summary>
public enum AntiAliasing { Off, X2, X4 }

/// <summary>How much the world's look asks of the renderer.</summary>
public enum GraphicsQuality { Low, Medium, High }

/// <summary>
/// The player's options for this machine: look, field of view, volumes, key bindings, assists, graphics and difficulty.
/// Kept as <c>settings.json</c> in the data folder, apart from the progress store.
/// </summary>
/// <remarks>
/// The file is read field by field: a value of the wrong kind or out of range is named in the log and that one field
/// takes its default, so one bad line never costs the rest. A file that is not JSON at all is kept aside and every
/// field starts from its default.
/// </remarks>
public sealed class HostSettings
{
    public const string FileName = "settings.json";

    /// <summary>A settings file larger than this is not ours.</summary>
    public const int MaxFileBytes = 256 * 1024;

    public const float MinLookFactor = 0.1f, MaxLookFactor = 4f;
    public const float MinFieldOfView = 50f, MaxFieldOfView = 100f;

    /// <summary>Frame caps the options offer, in frames per second; 0 follows the display's refresh rate.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];

    /// <summary>Factor on the content's look per pixel of mouse movement; 1 is the shipped feel.</summary>
    public float MouseSensitivity { get; set; } = 1f;
    public bool InvertMouseY { get; set; }

    /// <summary>Factor on the right stick's look speed; 1 is the shipped feel.</summary>
    public float GamepadLookSpeed { get; set; } = 1f;
    public bool InvertGamepadY { get; set; }

    /// <summary>Vertical field of view of the mission camera, in degrees, when not aiming down the sights.</summary>
    public float FieldOfView { get; set; } = 65f;

    /// <summary>Volumes from 0 to 1; the sound switch of the settings panel still mutes everything.</summary>
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Guns fire by themselves while the crosshair rests on a living enemy (an assist; the mouse fires anyway).</summary>
    public bool AimTriggeredFire { get; set; } = true;

    /// <summary>The aim button toggles aiming down the sights instead of aiming while held.</summary>
    public bool AdsToggle { get; set; }

    /// <summary>Frames per second shown in a corner of the window.</summary>
    public bool ShowFps { get; set; }

    /// <summary>Chosen multisampling; null until the player picks one, when the host decides (off on a software renderer).</summary>
    public AntiAliasing? AntiAliasing { get; set; }

    /// <summary>Chosen graphics quality; null until the player picks one, when the host decides (medium on a software renderer).</summary>
    public GraphicsQuality? Quality { get; set; }

    /// <summary>Most frames per second the window draws; 0 follows the display's refresh rate. One of <see cref="FrameCaps"/>.</summary>
    public int FrameCap { get; set; }

    public Difficulty Difficulty { get; set; } = Difficulty.Normal;

    /// <summary>Crouch and prone keys switch the stance on and off instead of holding it.</summary>
    public bool CrouchToggle { get; set; }
    public bool ProneToggle { get; set; }

    public CrosshairStyle CrosshairStyle { get; set; } = CrosshairStyle.Cross;
    public CrosshairColour CrosshairColour { get; set; } = CrosshairColour.White;

    /// <summary>Factor on the crosshair's size; 1 is the shipped size.</summary>
    public float CrosshairSize { get; set; } = 1f;
    public const float MinCrosshairSize = 0.5f, MaxCrosshairSize = 2.5f;

    /// <summary>Brightness of the world as a gamma factor: above 1 lifts the dark, below 1 deepens it.</summary>
    public float Gamma { get; set; } = 1f;
    public const float MinGamma = 0.5f, MaxGamma = 2f;

    /// <summary>Text sizes the options offer, as factors on every text's own size.</summary>
    public static readonly float[] TextScales = [1f, 1.25f, 1.5f];

    /// <summary>Factor on the size of every text on screen, one of <see cref="TextScales"/>.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Softer damage flashes, a steady low-health border, dimmer blast and muzzle lights, and less kick to the view.</summary>
    public bool ReducedFlash { get; set; }

    /// <summary>Share of their strength that flashes (damage, blasts, shots, bloom pulses) keep with reduced flash on.</summary>
    public const float ReducedFlashShare = 0.35f;

    /// <summary>Share of the view's recoil climb and the gun's jolt kept with reduced motion on.</summary>
    public const float ReducedMotionShare = 0.4f;

    /// <summary>Factor on every sudden brightness: 1, or <see cref="ReducedFlashShare"/> with reduced flash on.</summary>
    public float FlashScale => ReducedFlash ? ReducedFlashShare : 1f;

    /// <summary>Factor on sudden movement of the view and the gun in hand: 1, or <see cref="ReducedMotionShare"/>.</summary>
    public float MotionScale => ReducedFlash ? ReducedMotionShare : 1f;

    /// <summary>The HUD's good and bad cues in blue and orange rather than green and red.</summary>
    public bool SafeColours { get; set; }

    /// <summary>Words on screen for the sounds that tell the player something.</summary>
    public bool Captions { get; set; }

    /// <summary>The language of the texts, one of <see cref="Texts.Codes"/>.</summary>
    public string Language { get; set; } = Texts.EnglishCode;

    /// <summary>Keys chosen by the player for named buttons, replacing the shipped keys of that button.</summary>
    public Dictionary<string, Key[]> KeyBindings { get; } = new(StringComparer.Ordinal);

    /// <summary>Gamepad buttons and triggers chosen by the player for named buttons, replacing the shipped ones of that button.</summary>
    public Dictionary<string, PadControl[]> PadBindings { get; } = new(StringComparer.Ordinal);

    /// <summary>Stick axes chosen by the player for named axes (the walk and the look), replacing the shipped axis; null for none.</summary>
    public Dictionary<string, StickChoice?> StickBindings { get; } = new(StringComparer.Ordinal);

    /// <summary>Where the settings are saved; null keeps them in memory (tests, a data folder that cannot be written).</summary>
    public string? FilePath { get; private set; }

    /// <summary>Grows by one at every change, so readers can tell when to apply the settings again.</summary>
    public int Revision { get; private set; }

    /// <summary>Problems met while reading the file, to be logged once a log exists.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>The multisampling to use: the player's choice, or off on a software renderer and 4× elsewhere.</summary>
    public AntiAliasing ResolveAntiAliasing(bool softwareRenderer) =>
        AntiAliasing ?? (softwareRenderer ? shell.AntiAliasing.Off : shell.AntiAliasing.X4);

    /// <summary>The graphics quality to use: the player's choice, or medium on a software renderer and high elsewhere.</summary>
    public GraphicsQuality ResolveQuality(bool softwareRenderer) =>
        Quality ?? (softwareRenderer ? GraphicsQuality.Medium : GraphicsQuality.High);

    /// <summary>Records a change made by the options page; <see cref="SaveIfChanged"/> writes it.</summary>
    public void MarkChanged()
    {
        Revision++;
        unsaved = true;
    }

    private bool unsaved;

    /// <summary>The settings registered with the runtime; a default in-memory set is registered when there is none.</summary>
    public static HostSettings Of(Runtime rt)
    {
        if (rt.GetService<HostSettings>() is { } s) return s;
        s = new HostSettings();
        rt.SetService(s);
        return s;
    }

    /// <summary>Reads <c>settings.json</c> from the data folder; a missing file gives the defaults.</summary>
    public static HostSettings Open(string dataDir, DateTime now)
    {
        var file = new KeptFile(Path.Combine(dataDir, FileName), MaxFileBytes);
        file.TryOpen(now, FromBytes, "the default options are used", out var settings);
        settings ??= new HostSettings();
        settings.file = file;
        // A file we can neither read nor move is left alone, and the options live in memory for this run.
        settings.FilePath = file.Writable ? file.FilePath : null;
        settings.Warnings.InsertRange(0, file.Warnings);
        return settings;
    }

    private KeptFile? file;

    /// <summary>Reads the file's bytes over the defaults; a file that is not JSON of the right shape throws.</summary>
    public static HostSettings FromBytes(byte[] json)
    {
        var read = new HostSettings();
        read.Read(json);
        return read;
    }

    /// <summary>Reads the settings from JSON text over the defaults, for tests and <see cref="Open"/>.</summary>
    public static HostSettings Parse(string json)
    {
        var s = new HostSettings();
        s.Read(Encoding.UTF8.GetBytes(json));
        return s;
    }

    private void Read(byte[] json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            MaxDepth = 8,
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "mouseSensitivity": MouseSensitivity = ReadFloat(p, MinLookFactor, MaxLookFactor, MouseSensitivity); break;
                case "invertMouseY": InvertMouseY = ReadBool(p, InvertMouseY); break;
                case "gamepadLookSpeed": GamepadLookSpeed = ReadFloat(p, MinLookFactor, MaxLookFactor, GamepadLookSpeed); break;
                case "invertGamepadY": InvertGamepadY = ReadBool(p, InvertGamepadY); break;
                case "fieldOfView": FieldOfView = ReadFloat(p, MinFieldOfView, MaxFieldOfView, FieldOfView); break;
                case "masterVolume": MasterVolume = ReadFloat(p, 0f, 1f, MasterVolume); break;
                case "musicVolume": MusicVolume = ReadFloat(p, 0f, 1f, MusicVolume); break;
                case "effectsVolume": EffectsVolume = ReadFloat(p, 0f, 1f, EffectsVolume); break;
                case "aimTriggeredFire": AimTriggeredFire = ReadBool(p, AimTriggeredFire); break;
                case "adsToggle": AdsToggle = ReadBool(p, AdsToggle); break;
                case "showFps": ShowFps = ReadBool(p, ShowFps); break;
                case "antiAliasing":
                    AntiAliasing = p.Value.ValueKind == JsonValueKind.Null ? null : ReadEnum(p, AntiAliasing);
                    break;
                case "quality":
                    Quality = p.Value.ValueKind == JsonValueKind.Null ? null : ReadEnum(p, Quality);
                    break;
                case "frameCap":
                    var cap = ReadInt(p, FrameCap);
                    if (Array.IndexOf(FrameCaps, cap) >= 0) FrameCap = cap;
                    else Warnings.Add($"{FileName}: frameCap {cap} is not one of {string.Join(", ", FrameCaps)}; the display's rate is used");
                    break;
                case "difficulty": Difficulty = ReadEnum(p, (Difficulty?)Difficulty) ?? Difficulty.Normal; break;
                case "crouchToggle": CrouchToggle = ReadBool(p, CrouchToggle); break;
                case "proneToggle": ProneToggle = ReadBool(p, ProneToggle); break;
                case "crosshairStyle": CrosshairStyle = ReadEnum(p, (CrosshairStyle?)CrosshairStyle) ?? CrosshairStyle.Cross; break;
                case "crosshairColour": CrosshairColour = ReadEnum(p, (CrosshairColour?)CrosshairColour) ?? CrosshairColour.White; break;
                case "crosshairSize": CrosshairSize = ReadFloat(p, MinCrosshairSize, MaxCrosshairSize, CrosshairSize); break;
                case "gamma": Gamma = ReadFloat(p, MinGamma, MaxGamma, Gamma); break;
                case "keyBindings": ReadBindings(p.Value, "keyBindings", "key", KeyBindings); break;
                case "padBindings": ReadBindings(p.Value, "padBindings", "gamepad button", PadBindings); break;
                case "stickBindings": ReadStickBindings(p.Value); break;
                case "textScale":
                    var scale = ReadFloat(p, TextScales[0], TextScales[^1], TextScale);
                    TextScale = TextScales.MinBy(t => MathF.Abs(t - scale));
                    break;
                case "reducedFlash": ReducedFlash = ReadBool(p, ReducedFlash); break;
                case "safeColours": SafeColours = ReadBool(p, SafeColours); break;
                case "captions": Captions = ReadBool(p, Captions); break;
                case "language":
                    if (p.Value.ValueKind == JsonValueKind.String && Array.IndexOf(Texts.Codes, p.Value.GetString()) >= 0) Language = p.Value.GetString()!;
                    else Warnings.Add($"{FileName}: language must be one of {string.Join(", ", Texts.Codes)}; English is used");
                    break;
                // Fields of a newer build are left alone, so it can still read this file and the other way round.
                default: break;
            }
        }
    }

    private float ReadFloat(JsonProperty p, float min, float max, float fallback)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out var v) || !float.IsFinite(v))
        {
            Warnings.Add($"{FileName}: {p.Name} is not a number; {fallback} is used");
            return fallback;
        }
        if (v < min || v > max)
        {
            var clamped = Math.Clamp(v, min, max);
            Warnings.Add($"{FileName}: {p.Name} {v} is outside {min} to {max}; {clamped} is used");
            return clamped;
        }
        return v;
    }

    private int ReadInt(JsonProperty p, int fallback)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) return v;
        Warnings.Add($"{FileName}: {p.Name} is not a whole number; {fallback} is used");
        return fallback;
    }

    private bool ReadBool(JsonProperty p, bool fallback)
    {
        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return p.Value.GetBoolean();
        Warnings.Add($"{FileName}: {p.Name} is not true or false; {(fallback ? "true" : "false")} is used");
        return fallback;
    }

    private T? ReadEnum<T>(JsonProperty p, T? fallback) where T : struct, Enum
    {
        if (p.Value.ValueKind == JsonValueKind.String && Enum.TryParse<T>(p.Value.GetString(), ignoreCase: true, out var v)
            && Enum.IsDefined(v) && !int.TryParse(p.Value.GetString(), out _))
            return v;
        Warnings.Add($"{FileName}: {p.Name} must be one of {string.Join(", ", Enum.GetNames<T>())}; {fallback?.ToString() ?? "the default"} is used");
        return fallback;
    }

    /// <summary>Reads one kind of bindings: action → a list of keys or pad controls; a bad entry keeps that action's shipped ones.</summary>
    private void ReadBindings<T>(JsonElement e, string field, string what, Dictionary<string, T[]> into) where T : struct, Enum
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Warnings.Add($"{FileName}: {field} is not an object; the shipped {what}s are used");
            return;
        }
        foreach (var action in e.EnumerateObject())
        {
            if (action.Value.ValueKind != JsonValueKind.Array)
            {
                Warnings.Add($"{FileName}: {field}.\"{action.Name}\" is not a list of {what}s; the shipped {what}s are used");
                continue;
            }
            var found = new List<T>();
            var bad = false;
            foreach (var k in action.Value.EnumerateArray())
            {
                // The first name of both kinds is None, which binds nothing.
                if (k.ValueKind == JsonValueKind.String && PadControls.TryParse<T>(k.GetString(), out var value) && !EqualityComparer<T>.Default.Equals(value, default))
                    found.Add(value);
                else bad = true;
            }
            if (bad) Warnings.Add($"{FileName}: {field}.\"{action.Name}\" holds a {what} the game does not know; the shipped {what}s are used");
            else into[action.Name] = found.ToArray();
        }
    }

    private void ReadStickBindings(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Warnings.Add($"{FileName}: stickBindings is not an object; the shipped sticks are used");
            return;
        }
        foreach (var axis in e.EnumerateObject())
        {
            if (axis.Value.ValueKind == JsonValueKind.Null) StickBindings[axis.Name] = null;
            else if (axis.Value.ValueKind == JsonValueKind.String && StickChoice.TryParse(axis.Value.GetString(), out var choice)) StickBindings[axis.Name] = choice;
            else Warnings.Add($"{FileName}: stickBindings.\"{axis.Name}\" must be LeftX, LeftY, RightX or RightY, with a leading - to turn it round; the shipped stick is used");
        }
    }

    /// <summary>The settings as the file holds them.</summary>
    public byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("mouseSensitivity", MouseSensitivity);
            w.WriteBoolean("invertMouseY", InvertMouseY);
            w.WriteNumber("gamepadLookSpeed", GamepadLookSpeed);
            w.WriteBoolean("invertGamepadY", InvertGamepadY);
            w.WriteNumber("fieldOfView", FieldOfView);
            w.WriteNumber("masterVolume", MasterVolume);
            w.WriteNumber("musicVolume", MusicVolume);
            w.WriteNumber("effectsVolume", EffectsVolume);
            w.WriteBoolean("aimTriggeredFire", AimTriggeredFire);
            w.WriteBoolean("adsToggle", AdsToggle);
            w.WriteBoolean("showFps", ShowFps);
            if (AntiAliasing is { } aa) w.WriteString("antiAliasing", aa.ToString());
            else w.WriteNull("antiAliasing");
            if (Quality is { } q) w.WriteString("quality", q.ToString());
            else w.WriteNull("quality");
            w.WriteNumber("frameCap", FrameCap);
            w.WriteString("difficulty", Difficulty.ToString());
            w.WriteBoolean("crouchToggle", CrouchToggle);
            w.WriteBoolean("proneToggle", ProneToggle);
            w.WriteString("crosshairStyle", CrosshairStyle.ToString());
            w.WriteString("crosshairColour", CrosshairColour.ToString());
            w.WriteNumber("crosshairSize", CrosshairSize);
            w.WriteNumber("gamma", Gamma);

            w.WriteString("language", Language);
            w.WriteNumber("textScale", TextScale);
            w.WriteBoolean("reducedFlash", ReducedFlash);
            w.WriteBoolean("safeColours", SafeColours);
            w.WriteBoolean("captions", Captions);
            WriteBindings(w, "keyBindings", KeyBindings);
            WriteBindings(w, "padBindings", PadBindings);
            w.WriteStartObject("stickBindings");
            foreach (var axis in StickBindings.Keys.Order(StringComparer.Ordinal))
            {
                if (StickBindings[axis] is { } choice) w.WriteString(axis, choice.ToString());
                else w.WriteNull(axis);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteBindings<T>(Utf8JsonWriter w, string field, Dictionary<string, T[]> bindings) where T : struct, Enum
    {
        w.WriteStartObject(field);
        foreach (var action in bindings.Keys.Order(StringComparer.Ordinal))
        {
            w.WriteStartArray(action);
            foreach (var b in bindings[action]) w.WriteStringValue(b.ToString());
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>Writes the file if anything changed since it was read or last written; a failed write is logged and tried again later.</summary>
    public void SaveIfChanged(Log log)
    {
        if (!unsaved || FilePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            file ??= new KeptFile(FilePath, MaxFileBytes);
            file.Save(Serialize());
            unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The options could not be saved to {FilePath}: {e.Message}");
        }
    }
}

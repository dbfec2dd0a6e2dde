/*
 * Checks how the player's options are stored: written to a file, read back, and repaired when the
 * file is missing, damaged or holds bad values. Tests of the file go through HostSettings.Open on
 * a temporary folder, and those of single fields hand text to HostSettings.Parse. A write needs
 * two calls in order, MarkChanged and then SaveIfChanged. Problems never stop the loading; they
 * show up as entries in Warnings beside usable values.
 */
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public sealed class HostSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each one a folder of its
    /// own. The folder is not created here: some tests need it to be missing.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "commando-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never saves leaves no folder behind, and Delete would throw on a missing
        // one.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private string FilePath => Path.Combine(dir, HostSettings.FileName);

    [Fact]
    public void Every_option_survives_a_save_and_a_fresh_start()
    {
        var a = HostSettings.Open(dir, DateTime.UtcNow);
        a.MouseSensitivity = 1.75f;
        a.InvertMouseY = true;
        a.GamepadLookSpeed = 0.5f;
        a.InvertGamepadY = true;
        a.FieldOfView = 90f;
        a.MasterVolume = 0.8f;
        a.MusicVolume = 0.25f;
        a.EffectsVolume = 0f;
        a.AimTriggeredFire = false;
        a.AdsToggle = true;
        a.ShowFps = true;
        a.AntiAliasing = AntiAliasing.X2;
        a.Quality = GraphicsQuality.Low;
        a.FrameCap = 144;
        a.Difficulty = Difficulty.Hard;
        a.CrouchToggle = true;
        a.ProneToggle = true;
        a.CrosshairStyle = CrosshairStyle.Dot;
        a.CrosshairColour = CrosshairColour.Cyan;
        a.CrosshairSize = 1.5f;
        a.Gamma = 1.3f;
        a.KeyBindings["Jump"] = [Key.J, Key.Space];
        // An action with no keys at all must come back as an empty list, not vanish and fall back
        // to its default keys.
        a.KeyBindings["Reload"] = [];
        // Setting a property does not count as a change by itself in these tests; each one calls
        // MarkChanged before it expects a file.
        a.MarkChanged();
        a.SaveIfChanged(new Log());

        var b = HostSettings.Open(dir, DateTime.UtcNow);
        Assert.Empty(b.Warnings);
        // Comparing the text covers all that is written, but a field left out of Serialize would
        // be missing on both sides and go unnoticed. That is why the values are compared one by
        // one as well; a new option needs a line there too.
        Assert.Equal(a.Serialize(), b.Serialize());
        Assert.Equal((1.75f, true, 0.5f, true, 90f), (b.MouseSensitivity, b.InvertMouseY, b.GamepadLookSpeed, b.InvertGamepadY, b.FieldOfView));
        Assert.Equal((0.8f, 0.25f, 0f), (b.MasterVolume, b.MusicVolume, b.EffectsVolume));
        Assert.Equal((false, true, true, AntiAliasing.X2, 144, Difficulty.Hard),
            (b.AimTriggeredFire, b.AdsToggle, b.ShowFps, b.AntiAliasing, b.FrameCap, b.Difficulty));
        Assert.Equal((true, true, CrosshairStyle.Dot, CrosshairColour.Cyan, 1.5f, 1.3f),
            (b.CrouchToggle, b.ProneToggle, b.CrosshairStyle, b.CrosshairColour, b.CrosshairSize, b.Gamma));
        Assert.Equal(GraphicsQuality.Low, b.Quality);
        Assert.Equal([Key.J, Key.Space], b.KeyBindings["Jump"]);
        Assert.Empty(b.KeyBindings["Reload"]);
        Assert.Equal(FilePath, b.FilePath);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_nothing_is_written_until_a_change()
    {
        var s = HostSettings.Open(dir, DateTime.UtcNow);
        Assert.Equal((1f, 65f, 1f, true, false, Difficulty.Normal, 0), (s.MouseSensitivity, s.FieldOfView, s.MasterVolume, s.AimTriggeredFire, s.AdsToggle, s.Difficulty, s.FrameCap));
        // Null means the player has made no choice. The value is then worked out from the
        // renderer, lower for a software one, and the stored option stays null.
        Assert.Null(s.AntiAliasing);
        Assert.Equal(AntiAliasing.Off, s.ResolveAntiAliasing(softwareRenderer: true));
        Assert.Equal(AntiAliasing.X4, s.ResolveAntiAliasing(softwareRenderer: false));
        Assert.Null(s.Quality);
        Assert.Equal(GraphicsQuality.Medium, s.ResolveQuality(softwareRenderer: true));
        Assert.Equal(GraphicsQuality.High, s.ResolveQuality(softwareRenderer: false));
        // Without MarkChanged this call must do nothing, so merely starting the game creates no
        // file.
        s.SaveIfChanged(new Log());
        Assert.False(File.Exists(FilePath));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"fieldOfView\": 80")]
    public void A_file_that_does_not_parse_is_kept_aside_and_the_defaults_are_used(string text)
    {
        // The folder has to be made by hand here, because the broken file must exist before Open
        // runs.
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, text);
        var s = HostSettings.Open(dir, new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));

        Assert.Equal(65f, s.FieldOfView);
        // The broken file is moved and not copied: its old name is free, and its text is found
        // unchanged under the new one, so a player can still rescue it.
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(dir, HostSettings.FileName + ".broken-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(s.Warnings, w => w.Contains("kept as", StringComparison.Ordinal));

        // The next save writes a good file in its place.
        s.FieldOfView = 70f;
        s.MarkChanged();
        s.SaveIfChanged(new Log());
        // Opened afresh, so the 70 must come from the disk and not from the object that was just
        // changed.
        Assert.Equal(70f, HostSettings.Open(dir, DateTime.UtcNow).FieldOfView);
    }

    [Fact]
    public void A_file_that_never_ends_is_refused_unread_and_set_aside()
    {
        // A link to /dev/zero reports no length; reading it whole would run out of memory.
        Directory.CreateDirectory(dir);
        File.CreateSymbolicLink(FilePath, "/dev/zero");
        var s = HostSettings.Open(dir, DateTime.UtcNow);

        Assert.Equal(65f, s.FieldOfView);
        Assert.Contains(s.Warnings, w => w.Contains("not a regular file", StringComparison.Ordinal));
        // The link itself is what gets the new name, so the next save can't write through it.
        Assert.Single(Directory.GetFiles(dir, HostSettings.FileName + ".broken-*"));
    }

    [Fact]
    public void A_save_leaves_no_temporary_file_behind()
    {
        var s = HostSettings.Open(dir, DateTime.UtcNow);
        s.FieldOfView = 75f;
        s.MarkChanged();
        s.SaveIfChanged(new Log());
        // Compares the whole folder listing, so any leftover file fails the test, whatever its
        // name.
        Assert.Equal([HostSettings.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Numbers outside a range move to the nearest bound (300 to the maximum, 0 to the minimum),
    /// while wrong types and unknown names give the default. A frame cap of 75 also gives the
    /// default, 0, since it is not one of the accepted choices. A number in quotes is refused as a
    /// difficulty, although .NET's own enum parsing would take it. One unknown key drops the
    /// action's whole entry, the good key included.
    /// </summary>
    public static TheoryData<string, Func<HostSettings, object?>, object?> BadFields => new()
    {
        { "{\"fieldOfView\": \"wide\"}", s => s.FieldOfView, 65f },
        { "{\"fieldOfView\": 300}", s => s.FieldOfView, HostSettings.MaxFieldOfView },
        { "{\"masterVolume\": -2}", s => s.MasterVolume, 0f },
        { "{\"mouseSensitivity\": 0}", s => s.MouseSensitivity, HostSettings.MinLookFactor },
        { "{\"invertMouseY\": \"yes\"}", s => s.InvertMouseY, false },
        { "{\"difficulty\": \"nightmare\"}", s => s.Difficulty, Difficulty.Normal },
        { "{\"difficulty\": \"2\"}", s => s.Difficulty, Difficulty.Normal },
        { "{\"antiAliasing\": \"X16\"}", s => s.AntiAliasing, null },
        { "{\"quality\": \"Ultra\"}", s => s.Quality, null },
        { "{\"frameCap\": 75}", s => s.FrameCap, 0 },
        { "{\"gamma\": 5}", s => s.Gamma, HostSettings.MaxGamma },
        { "{\"crosshairSize\": 0}", s => s.CrosshairSize, HostSettings.MinCrosshairSize },
        { "{\"crosshairStyle\": \"star\"}", s => s.CrosshairStyle, CrosshairStyle.Cross },
        { "{\"crosshairColour\": \"plaid\"}", s => s.CrosshairColour, CrosshairColour.White },
        { "{\"crouchToggle\": 1}", s => s.CrouchToggle, false },
        { "{\"keyBindings\": {\"Jump\": [\"Space\", \"Banana\"]}}", s => s.KeyBindings.ContainsKey("Jump"), false },
        { "{\"keyBindings\": {\"Jump\": \"Space\"}}", s => s.KeyBindings.ContainsKey("Jump"), false },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_bad_field_is_named_and_takes_its_default_or_nearest_value(string json, Func<HostSettings, object?> read, object? expected)
    {
        var s = HostSettings.Parse(json);
        Assert.Equal(expected, read(s));
        // Exactly one warning: the bad field is reported once, and the fields missing from the
        // text are not reported at all.
        Assert.Single(s.Warnings);
    }

    [Fact]
    public void A_bad_field_leaves_the_good_ones_and_unknown_fields_are_ignored()
    {
        // Only "wide" earns a warning. The unknown field is passed over in silence, so a file from
        // a newer build still loads, and "easy" is accepted in lower case.
        var s = HostSettings.Parse("{\"fieldOfView\": \"wide\", \"musicVolume\": 0.5, \"fromANewerBuild\": {\"x\": 1}, \"difficulty\": \"easy\"}");
        Assert.Equal((65f, 0.5f, Difficulty.Easy), (s.FieldOfView, s.MusicVolume, s.Difficulty));
        Assert.Single(s.Warnings);
    }

    [Fact]
    public void The_runtime_always_has_a_set_of_settings()
    {
        var rt = new Runtime(new Engine.Store.MemoryStore());
        var s = HostSettings.Of(rt);
        // The second call must return the same object, or a change made in one place would not be
        // seen in another.
        Assert.Same(s, HostSettings.Of(rt));
        Assert.Null(s.FilePath);
        // With no file path there is nowhere to write, and the test passes if marking and saving
        // go through without an exception.
        s.MarkChanged();
        s.SaveIfChanged(rt.Log);
    }
}

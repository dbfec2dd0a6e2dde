using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Commando.Engine.Core;
using Commando.Engine.Store;

namespace Commando.Engine.Outside;

/// <summary>A reminder handed to the local-notification service, with the moments it was scheduled and falls due.</summary>
public sealed record LocalNotification
{
    public int Id { get; init; }
    public string Title { get; init; } = "";
    public string Message { get; init; } = "";
    public string Ticker { get; init; } = "";
    public bool Sound { get; init; } = true;
    public bool Vibrate { get; init; } = true;
    public bool Lights { get; init; } = true;
    public string SmallIcon { get; init; } = "";
    public Color SmallIconColor { get; init; } = Color.white;
    public string LargeIcon { get; init; } = "";
    public int DelayHours { get; init; }
    public DateTime ScheduledAt { get; init; }
    public DateTime DueAt { get; init; }
    /// <summary>When the desktop was asked to show it; null while it has not been.</summary>
    public DateTime? ShownAt { get; init; }
}

/// <summary>The local-notification service could not take a reminder.</summary>
public sealed class NotificationException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The local-notification service: reminders kept in a schedule file, shown on the desktop while the game runs.</summary>
/// <remarks>
/// The schedule is <see cref="FileName"/> in the data folder. A reminder counts as scheduled only once that file is
/// written through a flushed temporary file; a failed write throws <see cref="NotificationException"/>. While the game
/// runs, a reminder that falls due is logged and shown through the desktop's notification service when there is one.
/// </remarks>
public sealed class LocalNotifications : Component
{
    public const string FileName = "notifications.json";
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>The package's own name of its message icon, the small icon of every reminder.</summary>
    public const string MessageIcon = "notify_icon_small";

    private readonly List<LocalNotification> scheduled = new();
    private string? path;
    private KeptFile? file;
    private bool fail, desktop;
    private DateTime runStart;
    private Random ids = new(1);
    private float sinceCheck;

    public IReadOnlyList<LocalNotification> Scheduled => scheduled;

    /// <summary>The schedule file; null when the schedule is kept in memory only.</summary>
    public string? FilePath => path;

    /// <summary>The runtime's service, made on first use with the schedule file read, kept across scene loads.</summary>
    public static LocalNotifications Of(Runtime runtime)
    {
        var n = runtime.GetService<LocalNotifications>();
        if (n is not null && !n.gameObject.IsDestroyed) return n;
        var obj = runtime.CreateObject("LocalNotifications");
        runtime.KeepAcrossLoads(obj);
        n = obj.AddComponent<LocalNotifications>();
        var options = OutsideOptions.Of(runtime);
        n.fail = options.NotificationsFail;
        n.desktop = options.DesktopNotifications;
        n.runStart = DateSource.Of(runtime).UtcNow;
        // Seeded from the run's seed, but a stream of its own, so reminders never shift what a mission draws.
        n.ids = new Random(runtime.Seed);
        if (options.DataDir is { } dir)
        {
            n.path = Path.Combine(dir, FileName);
            n.Load(n.runStart);
        }
        runtime.SetService(n);
        return n;
    }

    /// <summary>A new reminder id, at least 0 and below <see cref="int.MaxValue"/>, from the run's seed.</summary>
    public int NextId() => ids.Next(0, int.MaxValue);

    /// <summary>Schedules a reminder; it is scheduled once this returns.</summary>
    /// <exception cref="NotificationException">the schedule could not be written</exception>
    public void Schedule(LocalNotification notification)
    {
        if (fail) throw new NotificationException("the notification service refused the reminder");
        scheduled.Add(notification);
        try
        {
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scheduled.RemoveAt(scheduled.Count - 1);
            throw new NotificationException($"{path} could not be written: {e.Message}", e);
        }
    }

    /// <summary>Cancels every scheduled reminder of the game.</summary>
    public void CancelAll()
    {
        scheduled.Clear();
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Notifications: {path} could not be written when cancelling ({e.Message})");
        }
    }

    protected internal override void OnFrame()
    {
        sinceCheck += Clock.UnscaledFrameTime;
        if (sinceCheck < 1f) return;
        sinceCheck = 0f;
        ShowDue(DateSource.Of(Runtime).UtcNow);
    }

    /// <summary>Shows the reminders that fell due during this run and were not shown yet.</summary>
    /// <remarks>One that fell due while the game was closed is only listed as passed: the desktop cannot show it late.</remarks>
    public void ShowDue(DateTime now)
    {
        var changed = false;
        for (var i = 0; i < scheduled.Count; i++)
        {
            var n = scheduled[i];
            if (n.ShownAt is not null || n.DueAt > now || n.DueAt <= runStart) continue;
            scheduled[i] = n with { ShownAt = now };
            changed = true;
            Log.Info($"Reminder {n.Id} is due: {n.Title}:{n.Message}");
            if (desktop) ShowOnDesktop(n);
        }
        if (!changed) return;
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Notifications: {path} could not be written ({e.Message})");
        }
    }

    // The freedesktop notification tool, started with an argument list and never through a shell.
    private void ShowOnDesktop(LocalNotification n)
    {
        var tool = FindOnPath("notify-send");
        if (tool is null)
        {
            Log.Info("Notifications: no desktop notification service (notify-send) was found; the reminder is only logged");
            return;
        }
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
        psi.ArgumentList.Add("--app-name=" + AppIdentity.productName);
        psi.ArgumentList.Add(n.Title);
        psi.ArgumentList.Add(n.Message.Trim());
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"Notifications: the desktop could not show reminder {n.Id}: {e.Message}");
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private void Save() => file?.Save(Serialize(scheduled));

    private void Load(DateTime now)
    {
        if (path is null) return;
        file = new KeptFile(path, MaxFileBytes);
        if (file.TryOpen(now, static b => Parse(b), "the schedule starts empty", out var read)) scheduled.AddRange(read);
        foreach (var w in file.Warnings) Log.Warn("Notifications: " + w);
    }

    public static byte[] Serialize(IReadOnlyList<LocalNotification> list)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("notifications");
            foreach (var n in list)
            {
                w.WriteStartObject();
                w.WriteNumber("id", n.Id);
                w.WriteString("title", n.Title);
                w.WriteString("message", n.Message);
                w.WriteString("ticker", n.Ticker);
                w.WriteBoolean("sound", n.Sound);
                w.WriteBoolean("vibrate", n.Vibrate);
                w.WriteBoolean("lights", n.Lights);
                w.WriteString("smallIcon", n.SmallIcon);
                w.WriteStartArray("smallIconColor");
                foreach (var c in (ReadOnlySpan<float>)[n.SmallIconColor.r, n.SmallIconColor.g, n.SmallIconColor.b, n.SmallIconColor.a]) w.WriteNumberValue(c);
                w.WriteEndArray();
                w.WriteString("largeIcon", n.LargeIcon);
                w.WriteNumber("delayHours", n.DelayHours);
                w.WriteString("scheduledAt", GamesServiceState.Utc(n.ScheduledAt));
                w.WriteString("dueAt", GamesServiceState.Utc(n.DueAt));
                if (n.ShownAt is { } shown) w.WriteString("shownAt", GamesServiceState.Utc(shown));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    public static List<LocalNotification> Parse(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 6 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("notifications", out var items)
            || items.ValueKind != JsonValueKind.Array)
            throw new FormatException("there is no list of notifications");
        var list = new List<LocalNotification>();
        foreach (var e in items.EnumerateArray())
        {
            var colour = e.GetProperty("smallIconColor");
            if (colour.GetArrayLength() != 4) throw new FormatException("a small icon colour needs four parts");
            list.Add(new LocalNotification
            {
                Id = e.GetProperty("id").GetInt32(),
                Title = e.GetProperty("title").GetString() ?? "",
                Message = e.GetProperty("message").GetString() ?? "",
                Ticker = e.GetProperty("ticker").GetString() ?? "",
                Sound = e.GetProperty("sound").GetBoolean(),
                Vibrate = e.GetProperty("vibrate").GetBoolean(),
                Lights = e.GetProperty("lights").GetBoolean(),
                SmallIcon = e.GetProperty("smallIcon").GetString() ?? "",
                SmallIconColor = new Color(colour[0].GetSingle(), colour[1].GetSingle(), colour[2].GetSingle(), colour[3].GetSingle()),
                LargeIcon = e.GetProperty("largeIcon").GetString() ?? "",
                DelayHours = e.GetProperty("delayHours").GetInt32(),
                ScheduledAt = Moment(e.GetProperty("scheduledAt")),
                DueAt = Moment(e.GetProperty("dueAt")),
                ShownAt = e.TryGetProperty("shownAt", out var s) ? Moment(s) : null,
            });
        }
        return list;
    }

    private static DateTime Moment(JsonElement e) =>
        DateTime.TryParse(e.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t
            : throw new FormatException($"'{e.GetString()}' is not a time");
}

using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>Hands the reminder series to the local-notification service, once per installation.</summary>
/// <remarks>
/// Runs each time it is created. Every reminder accepted advances the stored index; the last one sets the stop flag,
/// after which no run cancels or schedules anything again.
/// </remarks>
public sealed class Notifynow : Component
{
    public const string DefaultContent = "Open now and play game!";
    public const string ExceptionMessage = "------- Notification manager exception";
    public const string Ticker = "Ticker";
    public const string LargeIcon = "app_icon";
    public static readonly Color SmallIconColor = new(0f, 0.5f, 0f, 1f);

    [StaticSlot] public static Notifynow? Instance;

    /// <summary>The reminder texts, in the order they are scheduled.</summary>
    public string[] Allnotificaiontexts = [];

    /// <summary>Delay in hours of the reminder with the same index.</summary>
    public int[] AllTimervalueinhrs = [3, 24, 48, 72, 120, 168, 360, 528, 720];

    /// <summary>Text of the reminder being scheduled.</summary>
    public string content = DefaultContent;

    /// <summary>Delay in hours of the reminder being scheduled.</summary>
    public int Timervalueinhrs = 10;

    /// <summary>Index of the reminder being scheduled, as read from the store.</summary>
    public int Notificationindexvalue;

    /// <summary>The reminder texts and delays, read from content/notifications.json.</summary>
    public sealed record Content
    {
        public const string FileName = "notifications.json";
        public const int MaxTextLength = 200;
        /// <summary>A year; a longer delay is a typo.</summary>
        public const int MaxDelayHours = 24 * 366;

        /// <summary>The keys of the reminder texts in content/strings, in the order they are scheduled.</summary>
        [Entries(1, 100)] public string[]? Texts { get; set; }

        /// <summary>Hours from scheduling until the reminder with the same index fires.</summary>
        [Entries(1, 100), Limits(1, MaxDelayHours, "hours")] public int[]? DelaysInHours { get; set; }

        public static Content Load(string contentDir) => ContentFile.FromFolder(contentDir, Load);

        public static Content? Load(ContentSource source, ContentProblems problems) =>
            ContentFile.Read<Content>(source, FileName, problems, c => c.Problems());

        public List<string> Problems()
        {
            var problems = new List<string>();
            var texts = Texts ?? [];
            var delays = DelaysInHours ?? [];
            if (texts.Length == 0) problems.Add("texts needs at least one text");
            if (texts.Length > delays.Length) problems.Add($"texts has {texts.Length} entries but delaysInHours only {delays.Length}; every text needs a delay");
            for (var i = 0; i < texts.Length; i++)
                if (string.IsNullOrWhiteSpace(texts[i]) || texts[i].Length > MaxTextLength)
                    problems.Add($"texts[{i}] must hold 1 to {MaxTextLength} characters");
            return problems;
        }
    }

    protected override void OnAdded() => Register(ref Instance);

    protected override void OnCreate()
    {
        if (Store.GetInt(StoreKeys.Stopnotification) == 1) return;
        var package = LocalNotifications.Of(Runtime);
        package.CancelAll();
        Trace.Begin("notification").Str("op", "cancelAll").End();
        var n = Allnotificaiontexts.Length;
        for (var round = 0; round < n; round++)
        {
            var i = Store.GetInt(StoreKeys.Notificationtimerindex);
            Notificationindexvalue = i;
            // A stored index that is negative is as good as the first.
            if (i < 0) i = 0;
            if (i < n && i < AllTimervalueinhrs.Length)
            {
                Timervalueinhrs = AllTimervalueinhrs[i];
                content = Allnotificaiontexts[i];
                CheckNotificationsnow();
            }
        }
    }

    /// <summary>Schedules one reminder from <see cref="content"/> and <see cref="Timervalueinhrs"/>.</summary>
    public void CheckNotificationsnow()
    {
        var now = DateSource.Of(Runtime).UtcNow;
        var package = LocalNotifications.Of(Runtime);
        var notification = new LocalNotification
        {
            Id = package.NextId(),
            Title = AppIdentity.productName,
            Message = " " + content,
            Ticker = Ticker,
            Sound = true,
            Vibrate = true,
            Lights = true,
            SmallIcon = LocalNotifications.MessageIcon,
            SmallIconColor = SmallIconColor,
            LargeIcon = LargeIcon,
            DelayHours = Timervalueinhrs,
            ScheduledAt = now,
            DueAt = now.AddHours(Timervalueinhrs),
        };
        try
        {
            package.Schedule(notification);
        }
        catch (NotificationException e)
        {
            Log.Warn(ExceptionMessage);
            Log.Info($"Notifications: {e.Message}");
            Trace.Begin("notification").Str("op", "failed").Str("message", notification.Message).End();
            return;
        }
        Trace.Begin("notification").Str("op", "schedule").Int("id", notification.Id).Int("hours", Timervalueinhrs).Str("message", notification.Message).End();
        var next = Math.Max(0, Store.GetInt(StoreKeys.Notificationtimerindex)) + 1;
        Store.SetInt(StoreKeys.Notificationtimerindex, next);
        if (next >= (Instance?.Allnotificaiontexts.Length ?? 0)) Store.SetInt(StoreKeys.Stopnotification, 1);
    }
}

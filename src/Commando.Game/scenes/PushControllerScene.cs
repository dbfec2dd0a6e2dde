/*
 * Builds a screen with a fixed set of reminder rows and keeps them in step with the notification
 * schedule. Build makes the rows empty and passes them to a ReminderList, which fills them when it
 * starts and again about once a second. Each refresh reads the schedule and the clock anew, writes
 * one reminder per row in list order and hides the rows left over. StateOf and Due turn a single
 * reminder into its wording and hold no state.
 */
using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.scenes;

/// <summary>The "PushController" scene: the reminders handed to the desktop, when they fall due and which have passed.</summary>
public static class PushControllerScene
{
    /// <summary>
    /// The rows are 50 apart, so the ninth sits at 78 + 8 * 50 = 478 on a board 510 high; a tenth
    /// would be at 528, past its edge.
    /// </summary>
    public const int Rows = 9;

    public static void Build(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "Canvas").transform;
        Palette.AddBackdrop(canvas);
        ScreenKit.Header(canvas, Texts.Get("services.reminders"));
        var board = Ui.Panel(canvas, "Board", Place.Center(0, 8, 1100, 510), Palette.Panel, cornerRadius: 0.04f);
        board.outlineColor = Palette.PanelEdge;
        board.outlineWidth = 2;
        var where = Ui.Label(board.transform, "Where", Place.At(0.5f, 0f, 0, 30, 1040, 30), "", 18, Palette.TextDim);
        var empty = Ui.Label(board.transform, "Empty", Place.Center(0, 0, 900, 60), Texts.Get("reminders.none"), 28, Palette.TextDim);
        var rows = new List<ReminderRow>();
        for (var i = 0; i < Rows; i++)
        {
            var row = Ui.Panel(board.transform, "Reminder" + (i + 1).ToString(CultureInfo.InvariantCulture),
                Place.At(0.5f, 0f, 0, 78 + i * 50, 1040, 44), Color.white.WithAlpha(0.04f), cornerRadius: 0.3f);
            // The side insets cut the 1040-wide row into columns: due 16 to 310, message 322 to
            // 890, state 900 to 1028.
            var due = Ui.Label(row.transform, "Due", Place.Fill(16, 0, 730, 0), "", 20, Palette.Amber, TextAnchor.MiddleLeft);
            var message = Ui.Label(row.transform, "Message", Place.Fill(322, 0, 150, 0), "", 20, Palette.TextLight, TextAnchor.MiddleLeft);
            // A row is 44 high, so the message has to stay on one line.
            message.wrap = false;
            var state = Ui.Label(row.transform, "State", Place.Fill(900, 0, 12, 0), "", 18, Palette.TextDim, TextAnchor.MiddleRight);
            state.bold = true;
            rows.Add(new ReminderRow(row.gameObject, due, message, state));
        }
        BackTarget.ForButton(ScreenKit.Action(canvas, "Back", Place.At(0.5f, 1f, 0, -60, 260, 70), Texts.Get("levels.back"), () => rt.Scenes.Load(SceneNames.Menu), Palette.Teal));
        // Refresh reads these references from OnStart onwards, so they are set as the component is
        // added.
        canvas.gameObject.AddComponent<ReminderList>(l =>
        {
            l.Rows = rows;
            l.Where = where;
            l.Empty = empty.gameObject;
        });
    }
}

/// <summary>One line of the reminder list.</summary>
public sealed record ReminderRow(GameObject Row, Text Due, Text Message, Text State);

/// <summary>Fills the reminder list from the schedule, and marks the reminders whose time has passed.</summary>
public sealed class ReminderList : Component
{
    public List<ReminderRow> Rows = new();
    public Text? Where;
    public GameObject? Empty;
    private float sinceRefresh;

    protected override void OnStart() => Refresh();

    // The marks move on while the screen is open.
    protected override void OnFrame()
    {
        // Unscaled time keeps the count going even when the game clock is slowed or stopped.
        sinceRefresh += Clock.UnscaledFrameTime;
        if (sinceRefresh < 1f) return;
        sinceRefresh = 0f;
        Refresh();
    }

    public void Refresh()
    {
        var package = LocalNotifications.Of(Runtime);
        // Read once per refresh, so that all rows are judged against the same moment.
        var now = DateSource.Of(Runtime).UtcNow;
        var list = package.Scheduled;
        if (Where is not null)
            Where.text = package.FilePath is { } p ? Texts.Format("reminders.kept", p) : Texts.Get("reminders.inMemory");
        // The "none" label and the rows depend on the same count, so the label shows only when no
        // row does.
        Empty?.SetActive(list.Count == 0);
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            row.Row.SetActive(i < list.Count);
            if (i >= list.Count) continue;
            var n = list[i];
            row.Due.text = Due(n.DueAt);
            row.Message.text = n.Message.Trim();
            row.State.text = StateOf(n, now);
            row.State.color = n.DueAt <= now ? Palette.Danger : Palette.TextDim;
        }
    }

    /// <summary>"PASSED", "SHOWN" or how long until the reminder falls due.</summary>
    public static string StateOf(LocalNotification n, DateTime now)
    {
        // Tested first, so a reminder that was shown reads as shown even though its time has also
        // passed.
        if (n.ShownAt is not null) return Texts.Get("reminders.shown");
        if (n.DueAt <= now) return Texts.Get("reminders.passed");
        var left = n.DueAt - now;
        // The time left is above zero here, so rounding up gives at least 1. With 47.2 hours left
        // it says 48 hours; with exactly 48 it says 2 days, and with 49 it says 3 days.
        return left.TotalHours < 48
            ? Texts.Format("reminders.inHours", Math.Ceiling(left.TotalHours))
            : Texts.Format("reminders.inDays", Math.Ceiling(left.TotalDays));
    }

    /// <summary>When a reminder falls due, with the day and month named in the player's language: "Fri 1 Jan 2027 13:19 UTC".</summary>
    public static string Due(DateTime at)
    {
        // DayOfWeek counts from 0 for Sunday, so the day keys end in 0 to 6, while the month keys
        // end in 1 to 12.
        var day = Texts.Get("date.day." + ((int)at.DayOfWeek).ToString(CultureInfo.InvariantCulture));
        var month = Texts.Get("date.month." + at.Month.ToString(CultureInfo.InvariantCulture));
        // The time is printed as given, with no zone conversion, so callers pass UTC. The
        // invariant culture keeps the colon whatever the system's settings.
        return Texts.Format("reminders.due", day, at.Day, month, at.Year, at.ToString("HH:mm", CultureInfo.InvariantCulture));
    }
}

/*
 * Checks how a TypeWriter box opens, types its messages letter by letter and ends, either with an
 * OK button, by closing itself or by leaving the text up. Each test builds a Fixture, whose scene
 * starts with box, tint and button hidden, then calls Show and advances the host. The label begins
 * with "Intro: ", which tells typing after the old text from typing on a cleared one. Timing is
 * read from the runtime's game clock or from how long the host has run.
 */
using Commando.Engine.Core;
using Commando.Engine.Store;
using Commando.Engine.UI;
using Commando.Game.frontend;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class TypeWriterTests
{
    /// <summary>A box with its text, tint and OK button in an otherwise empty scene, shown when the test asks.</summary>
    private sealed class Fixture
    {
        public readonly Runtime Runtime;
        public readonly HeadlessHost Host;
        public TypeWriter Box = null!;
        public GameObject Tint = null!;
        public GameObject Ok = null!;

        /// <summary>
        /// Boots the scene and takes one step, so Box, Tint and Ok are assigned when the
        /// constructor returns. A test that needs stored values passes in a store it has filled
        /// beforehand; otherwise an empty one is used.
        /// </summary>
        public Fixture(string[] messages, bool callName = false, bool autoClose = false, bool withOk = true, MemoryStore? store = null)
        {
            Runtime = new Runtime(store ?? new MemoryStore(), new Log());
            Runtime.Scenes.Register("Help", rt =>
            {
                var canvas = Ui.Canvas(rt, "C").transform;
                Tint = Ui.Panel(canvas, "Tint", Place.Fill(), new Color(0, 0, 0, 0.5f)).gameObject;
                var box = Ui.Panel(canvas, "Box", Place.Center(0, 0, 600, 200), Color.white);
                var text = Ui.Label(box.transform, "Text", Place.Fill(), "Intro: ", 24, Color.black);
                Ok = Ui.Button(box.transform, "OkBtn", Place.Center(0, 60, 100, 40), "OK", () => { }, Color.white).gameObject;
                Ok.SetActive(false);
                Tint.SetActive(false);
                // The box is made inactive before the TypeWriter is added, so that nothing opens
                // or types until Show.
                box.gameObject.SetActive(false);
                Box = box.gameObject.AddComponent<TypeWriter>(w =>
                {
                    w.TextMsg = text;
                    w.AllMessages = messages;
                    w.letterPause = 0.05f;
                    w.callName = callName;
                    w.autoClose = autoClose;
                    w.OkBtn = withOk ? Ok : null;
                    w.Tint = Tint;
                });
            });
            Runtime.Scenes.Boot(0);
            Host = new HeadlessHost(Runtime);
            Host.Step();
        }

        public string Text => Box.TextMsg!.text;

        public void Show() => Box.gameObject.SetActive(true);
    }

    [Fact]
    public void Showing_the_box_grows_it_fades_the_tint_in_and_types_after_0_6_s_after_the_old_text()
    {
        var f = new Fixture(["Go"]);
        f.Show();
        f.Host.Step();
        Assert.True(f.Tint.activeSelf);
        Assert.True(f.Box.transform.localScale.X < 0.2f);
        Assert.True(f.Tint.GetComponent<Image>()!.color.a < 0.05f);
        // Together with the step above this stops just short of the 0.6 s wait, so no letter may
        // have appeared; the next 0.1 s brings the first one.
        f.Host.RunFor(0.55f);
        Assert.Equal("Intro: ", f.Text);
        f.Host.RunFor(0.1f);
        Assert.Equal("Intro: G", f.Text);
        f.Host.RunFor(1f);
        Assert.Equal("Intro: Go", f.Text);
        Assert.Equal(1, f.Box.msgCount);
        Assert.True(f.Ok.activeSelf);
    }

    [Fact]
    public void The_second_message_starts_1_1_s_after_the_first_on_a_cleared_text()
    {
        var f = new Fixture(["AB", "CD"]);
        f.Show();
        // -1 means not seen yet; the loop looks for the cleared text only after the first message
        // is complete.
        var lastLetterAt = -1.0;
        var clearedAt = -1.0;
        string? firstAfterClear = null;
        // Steps one frame at a time, so each change of text is dated to the frame it shows in. The
        // limit of 400 steps ends the loop if the second message does not come, and the null then
        // fails the check below.
        for (var i = 0; i < 400 && firstAfterClear is null; i++)
        {
            var before = f.Text;
            f.Host.Step();
            if (before != f.Text && f.Text == "Intro: AB") lastLetterAt = f.Runtime.Clock.GameTimePrecise;
            if (lastLetterAt > 0 && !f.Text.StartsWith("Intro", StringComparison.Ordinal)) { clearedAt = f.Runtime.Clock.GameTimePrecise; firstAfterClear = f.Text; }
        }
        // An empty label would also have ended the loop, so "C" proves that clearing and the first
        // letter fall in the same step.
        Assert.Equal("C", firstAfterClear);
        // The last letter's own pause, then 0.1 s and 1 s.
        Assert.InRange(clearedAt - lastLetterAt, 0.05 + 1.1 - 0.02, 0.05 + 1.1 + 0.04);
        f.Host.RunFor(1f);
        Assert.Equal("CD", f.Text);
        Assert.Equal(2, f.Box.msgCount);
    }

    [Theory]
    [InlineData(null, "Hi")]
    [InlineData("Ravi", "HiRavi")]
    public void Call_name_appends_the_stored_name_to_the_first_message_and_nothing_without_one(string? name, string typed)
    {
        var store = new MemoryStore();
        // With a null name the key is left unset, which is the case where nothing may be appended.
        if (name is not null) store.SetString(StoreKeys.PlayerName, name);
        var f = new Fixture(["Hi"], callName: true, store: store);
        f.Show();
        f.Host.RunFor(3f);
        Assert.Equal("Intro: " + typed, f.Text);
    }

    [Fact]
    public void Auto_close_hides_the_box_and_tint_and_no_button_leaves_the_last_message_showing()
    {
        var closing = new Fixture(["A"], autoClose: true);
        closing.Show();
        closing.Host.RunFor(2f);
        Assert.False(closing.Box.gameObject.activeSelf);
        Assert.False(closing.Tint.activeSelf);
        Assert.False(closing.Ok.activeSelf);

        // Without a button and without auto-close nothing ends the box, so it must still be open
        // after 3 s.
        var staying = new Fixture(["A"], withOk: false);
        staying.Show();
        staying.Host.RunFor(3f);
        Assert.True(staying.Box.gameObject.activeSelf);
        Assert.Equal("Intro: A", staying.Text);
    }

    [Fact]
    public void No_messages_shows_the_box_and_tint_and_nothing_more()
    {
        var f = new Fixture([]);
        f.Show();
        f.Host.RunFor(3f);
        Assert.True(f.Tint.activeSelf);
        Assert.Equal("Intro: ", f.Text);
        Assert.False(f.Ok.activeSelf);
        Assert.Equal(0, f.Box.totalMsgs);
    }

    [Fact]
    public void Typing_halts_with_the_game_clock_and_when_hidden_and_goes_on_when_shown_again()
    {
        var f = new Fixture(["ABCDEFGH"]);
        f.Show();
        // Typing starts at 0.6 s, so 0.8 s leaves only part of the eight letters on the label.
        f.Host.RunFor(0.8f);
        var partial = f.Text;
        // The host goes on stepping for 2 s while game time stands still, so any letter typed here
        // would come from a wait that ignores the time scale.
        f.Runtime.Clock.TimeScale = 0f;
        f.Host.RunFor(2f);
        Assert.Equal(partial, f.Text);
        f.Runtime.Clock.TimeScale = 1f;
        f.Box.gameObject.SetActive(false);
        f.Host.RunFor(1f);
        // Read after a second in hiding; the last assertion needs it to be shorter than the full
        // text, which shows that typing did not finish unseen.
        var hidden = f.Text;
        f.Show();
        f.Host.RunFor(2f);
        // The exact text also shows that resuming neither repeats nor drops a letter.
        Assert.Equal("Intro: ABCDEFGH", f.Text);
        Assert.True(hidden.Length < f.Text.Length);
    }
}

using Commando.Game.frontend;
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.input;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.scenes;

/// <summary>Builds the options page of the settings panel: five tabs of rows and the key list.</summary>
public static class OptionsPageBuilder
{
    private const float BoardWidth = 1080, BoardHeight = 640;

    /// <summary>Where a tab's rows may go: below the tabs, above the DONE button; and the most a row takes.</summary>
    private const float RowsTop = 150, RowsBottom = 552, RowStep = 68;

    /// <summary>Canvas units the GRAPHICS tab keeps under its rows for its two notes.</summary>
    private const float NotesHeight = 112;

    /// <summary>Canvas units from one tab to the next, so every tab fits the board's width.</summary>
    private const float TabStep = 152;
    private const float KeyRowHeight = 52;

    public static Options Build(Transform parent, Runtime rt)
    {
        var shade = Ui.Panel(parent, "OptionsPage", Place.Fill(), Palette.Shade);
        // Opaque, so the settings board under it does not show through.
        var board = Ui.Panel(shade.transform, "OptionsBoard", Place.Center(0, 0, BoardWidth, BoardHeight), Palette.Panel with { a = 1f }, cornerRadius: 0.05f);
        board.outlineColor = Palette.PanelEdge;
        board.outlineWidth = 3;
        Ui.AddShadow(board, 12, 0.5f);
        var title = Ui.Label(board.transform, "Title", Place.At(0.5f, 0f, 0, 46, 600, 60), Texts.Get("options.title"), 42, Palette.Amber);
        title.bold = true;

        var options = shade.gameObject.AddComponent<Options>();
        var rebinder = shade.gameObject.AddComponent<KeyRebinder>();

        var tabImages = new Image?[Options.Tabs.Length];
        var pages = new GameObject?[Options.Tabs.Length];
        for (var i = 0; i < Options.Tabs.Length; i++)
        {
            var tab = i;
            var b = Button(board.transform, "Tab" + Options.Tabs[i], Place.At(0.5f, 0f, (i - (Options.Tabs.Length - 1) / 2f) * TabStep, 112, TabStep - 12, 50), Texts.Get("options.tab." + Options.Tabs[i].ToLowerInvariant()),
                () => options.ShowTab(tab), Palette.Deep, 22);
            tabImages[i] = b.GetComponent<Image>();
            pages[i] = Ui.Element(board.transform, "Page" + Options.Tabs[i], Place.Fill()).gameObject;
        }

        var values = new Text?[Options.Rows.Length];
        var perTab = new int[Options.Tabs.Length];
        var graphicsTab = Array.IndexOf(Options.Tabs, "GRAPHICS");
        for (var r = 0; r < Options.Rows.Length; r++)
        {
            var row = Options.Rows[r];
            var tab = Array.IndexOf(Options.Tabs, row.Tab);
            // A tab with many rows draws them closer, so the last stays clear of the notes and the DONE button.
            var bottom = tab == graphicsTab ? RowsBottom - NotesHeight : RowsBottom;
            var step = MathF.Min(RowStep, (bottom - RowsTop) / Options.Rows.Count(o => o.Tab == row.Tab));
            var height = MathF.Min(56, step - 4);
            var y = RowsTop + (perTab[tab]++ + 0.5f) * step;
            var page = pages[tab]!.transform;
            var index = r;
            Ui.Label(page, row.Name + "Label", Place.At(0.5f, 0f, -190, y, 560, height), Texts.Get(row.Label), 26, Palette.TextLight, TextAnchor.MiddleLeft).bold = true;
            Button(page, row.Name + "Less", Place.At(0.5f, 0f, 170, y, 60, height - 2), "<", () => options.StepRow(index, -1), Palette.Teal, 28, Palette.Night);
            values[r] = Ui.Label(page, row.Name + "Value", Place.At(0.5f, 0f, 300, y, 190, height), "", 28, Palette.Amber);
            values[r]!.bold = true;
            Button(page, row.Name + "More", Place.At(0.5f, 0f, 430, y, 60, height - 2), ">", () => options.StepRow(index, 1), Palette.Teal, 28, Palette.Night);
        }
        // Under the rows: what the chosen quality draws, and what AUTO means for anti-aliasing; a larger text size
        // makes them smaller rather than longer than their room.
        var graphics = pages[graphicsTab]!.transform;
        var notesTop = RowsBottom - NotesHeight + 6;
        options.QualityNote = Ui.Label(graphics, "QualityNote", Place.At(0.5f, 0f, 0, notesTop + 27, 1000, 54), "", 20, Palette.TextDim);
        Ui.Label(graphics, "GraphicsNote", Place.At(0.5f, 0f, 0, notesTop + 80, 1000, 52), Texts.Get("options.graphicsNote"), 20, Palette.TextDim);

        BuildKeyList(pages[Array.IndexOf(Options.Tabs, "KEYS")]!.transform, rt, rebinder);

        Button(board.transform, "CloseBtn", Place.At(1f, 0f, -40, 40, 52, 52), "X", options.Close, Palette.Danger, 26);
        Button(board.transform, "OptionsDoneBtn", Place.At(0.5f, 1f, 0, -50, 220, 60), Texts.Get("common.done"), options.Close, Palette.Amber, 28, Palette.Night);

        // Listening for a key: a sheet over the page that Escape takes away.
        var prompt = Ui.Panel(board.transform, "KeyPrompt", Place.Fill(), new Color(0.02f, 0.05f, 0.06f, 0.92f), cornerRadius: 0.05f);
        rebinder.PromptText = Ui.Label(prompt.transform, "Text", Place.Fill(60, 60, 60, 60), "", 34, Palette.TextLight);
        rebinder.Prompt = prompt.gameObject;
        prompt.gameObject.AddComponent<BackTarget>(t => t.onBack = rebinder.Cancel);
        prompt.gameObject.SetActive(false);

        shade.gameObject.AddComponent<BackTarget>(t => t.onBack = options.Close);
        options.Pages = pages;
        options.TabImages = tabImages;
        options.Values = values;
        shade.gameObject.SetActive(false);
        return options;
    }

    private static void BuildKeyList(Transform page, Runtime rt, KeyRebinder rebinder)
    {
        var bindings = rt.GetService<InputBindings>();
        var actions = bindings?.Buttons.Keys.ToArray() ?? [];
        var sticks = bindings?.StickAxes ?? [];
        var keyTexts = new Text?[actions.Length];
        var padTexts = new Text?[actions.Length];
        var stickTexts = new Text?[sticks.Length];

        var keyRows = actions.Select((a, i) => new ListRow(a, KeyRebinder.ActionName(a), "Key " + a, () => rebinder.Listen(a), t => keyTexts[i] = t));
        rebinder.KeyList = BuildList(page, "KeyList", keyRows.ToArray());
        // The sticks come first on the gamepad's list: they are what a left-handed player swaps.
        var padRows = sticks.Select((a, i) => new ListRow(a, KeyRebinder.StickLabel(a), "Stick " + a, () => rebinder.ListenStick(a), t => stickTexts[i] = t))
            .Concat(actions.Select((a, i) => new ListRow(a, KeyRebinder.ActionName(a), "Pad " + a, () => rebinder.ListenPad(a), t => padTexts[i] = t)));
        rebinder.PadList = BuildList(page, "PadList", padRows.ToArray());
        rebinder.PadList.SetActive(false);
        rebinder.Actions = actions;
        rebinder.KeyTexts = keyTexts;
        rebinder.PadTexts = padTexts;
        rebinder.Sticks = sticks;
        rebinder.StickTexts = stickTexts;

        // Along the foot: reset, the device switch, and a hint.
        var reset = Button(page, "ResetKeysBtn", Place.At(0f, 1f, 140, -120, 200, 48), Texts.Get("options.resetKeys"), rebinder.ResetAll, Palette.Danger, 20);
        rebinder.ResetText = reset.gameObject.GetComponentInChildren<Text>();
        rebinder.KeysSwitch = Button(page, "KeysDeviceBtn", Place.At(0f, 1f, 350, -120, 200, 48), Texts.Get("options.device.keys"),
            () => rebinder.ShowDevice(BindDevice.Keys), Palette.Amber, 20).GetComponent<Image>();
        rebinder.PadSwitch = Button(page, "PadDeviceBtn", Place.At(0f, 1f, 560, -120, 200, 48), Texts.Get("options.device.pad"),
            () => rebinder.ShowDevice(BindDevice.Pad), Palette.Deep, 20).GetComponent<Image>();
        rebinder.HintText = Ui.Label(page, "KeysHint", Place.At(1f, 1f, -225, -120, 370, 60), Texts.Get("options.keysHint"), 18, Palette.TextDim);
    }

    /// <summary>One row of a key list: its name, the button that listens for a new binding, and where its binding is shown.</summary>
    private sealed record ListRow(string Name, string Label, string ButtonName, Action Listen, Action<Text> Shown);

    /// <summary>A scrolling list of rows in two columns, filling the page between the tabs and its foot.</summary>
    private static GameObject BuildList(Transform page, string name, ListRow[] entries)
    {
        var rows = (entries.Length + 1) / 2;
        var view = Ui.Panel(page, name, Place.Fill(40, 150, 40, 150), Color.clear);
        view.gameObject.AddComponent<RectMask>();
        var content = Ui.Element(view.transform, "Content", new Place(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, rows * KeyRowHeight)));
        view.gameObject.AddComponent<ScrollRect>(s =>
        {
            s.content = content;
            s.horizontal = false;
            s.vertical = true;
            s.scrollSensitivity = KeyRowHeight;
        });
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            var y = (i % rows) * KeyRowHeight + KeyRowHeight / 2;
            var x = i / rows == 0 ? 0.25f : 0.75f;
            Ui.Label(content.transform, entry.ButtonName + " Name", Place.At(x, 0f, -110, y, 260, 44), entry.Label, 20, Palette.TextLight, TextAnchor.MiddleLeft);
            var key = Button(content.transform, entry.ButtonName, Place.At(x, 0f, 130, y, 220, 44), "", entry.Listen, Palette.Deep, 18);
            entry.Shown(Ui.Label(key.transform, "Text", Place.Fill(6, 2, 6, 2), "", 18, Palette.TextLight));
        }
        return view.gameObject;
    }

    private static Button Button(Transform parent, string name, Place place, string label, Action onClick, Color color, float fontSize, Color? ink = null)
    {
        var b = Ui.Button(parent, name, place, label, onClick, color, fontSize, ink);
        b.gameObject.AddComponent<ButtonSound>(s => s.sound = GameSounds.Click);
        return b;
    }
}

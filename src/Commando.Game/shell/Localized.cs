using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.shell;

/// <summary>Keeps a text of a page that lives through the run in the player's language: it is written again when the
/// language changes, or when the texts arrive after the page was built (the start-up pages are built before the
/// content is read).</summary>
public sealed class Localized : Component
{
    public Text? text;
    public string key = "";
    public object?[] args = [];
    private Texts? shown;

    /// <summary>Shows a key's text on a label now, and again whenever the texts change.</summary>
    public static Text On(Text text, string key, params object?[] args)
    {
        text.gameObject.AddComponent<Localized>(l =>
        {
            l.text = text;
            l.key = key;
            l.args = args;
        }).Apply();
        return text;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (!ReferenceEquals(shown, Texts.Current)) Apply();
    }

    private void Apply()
    {
        shown = Texts.Current;
        if (text is not null) text.text = args.Length == 0 ? Texts.Get(key) : Texts.Format(key, args);
    }
}

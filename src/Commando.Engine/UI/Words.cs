using System.Globalization;
using Commando.Engine.Core;

namespace Commando.Engine.UI;

/// <summary>The game's texts for what the engine's own pages show (the stand-ins' dialogs, the calendar, toasts).</summary>
/// <remarks>
/// The game registers one with its texts in the player's language; without one (the engine's own tests) each page
/// shows the English it names beside the key, which is the same text the game's English file holds.
/// </remarks>
public sealed class Words(Func<string, string?> lookup)
{
    private readonly Func<string, string?> lookup = lookup;

    /// <summary>The text of a key, or <paramref name="english"/> when the game gives none.</summary>
    public static string Get(Runtime runtime, string key, string english) => runtime.GetService<Words>()?.lookup(key) ?? english;

    /// <summary>The text of a key with its {0}, {1}, ... gaps filled.</summary>
    public static string Format(Runtime runtime, string key, string english, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, Get(runtime, key, english), args);
}

/// <summary>A label of an engine page that takes the game's words each time the page shows: such a page may be made
/// before the game's texts arrive, and the player may change the language while it is hidden.</summary>
public sealed class Worded : Component
{
    public Text? text;
    public string key = "", english = "";
    /// <summary>What fills the words' {0}, asked for each time they show; none for words without a gap.</summary>
    public Func<string>? gap;

    /// <summary>Shows a key's words on a label now and each time it shows again.</summary>
    public static Text On(Text text, string key, string english)
    {
        text.gameObject.AddComponent<Worded>(w =>
        {
            w.text = text;
            w.key = key;
            w.english = english;
        });
        text.text = Words.Get(text.gameObject.Runtime, key, english);
        return text;
    }

    /// <summary>As <see cref="On(Text, string, string)"/>, for words with one gap filled by <paramref name="gap"/>.</summary>
    public static Text On(Text text, string key, string english, Func<string> gap)
    {
        var w = text.gameObject.AddComponent<Worded>(w =>
        {
            w.text = text;
            w.key = key;
            w.english = english;
            w.gap = gap;
        });
        text.text = w.Shown();
        return text;
    }

    private string Shown() => gap is null ? UI.Words.Get(Runtime, key, english) : UI.Words.Format(Runtime, key, english, gap());

    protected internal override void OnEnable()
    {
        if (text is not null) text.text = Shown();
    }
}

using Commando.Engine.Core;

namespace Commando.Engine.UI;

/// <summary>A page, panel or pop-up that opens and closes by showing and hiding its object.</summary>
/// <remarks>Every change is traced as a <c>panel</c> event, so tests and scripts can follow the screens.</remarks>
public class Page : Component
{
    public bool IsOpen => gameObject.activeInHierarchy;

    public virtual void Open() => Show(gameObject, true);

    public virtual void Close() => Show(gameObject, false);

    /// <summary>Shows or hides any panel object, with the trace event.</summary>
    public static void Show(GameObject panel, bool shown)
    {
        if (panel.activeSelf == shown) return;
        panel.SetActive(shown);
        panel.Runtime.Trace.Begin("panel").Str("name", panel.name).Bool("shown", shown).End();
    }
}

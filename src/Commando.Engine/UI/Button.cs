using Commando.Engine.Core;

namespace Commando.Engine.UI;

/// <summary>A pressable element that calls its bound operations when clicked.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly List<Action> onClick = new();

    public bool interactable = true;
    public Color normalColor = Color.white;
    // Tints multiply the colour; above 1 they brighten it (the painter clamps).
    public Color hoverColor = new(1.15f, 1.15f, 1.15f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.7f);

    /// <summary>How much the button shrinks while held, for a pressed look that reads at a glance.</summary>
    public float pressedInset = 0.04f;

    public Graphic? targetGraphic;
    private Text? label;
    public bool IsPressed { get; private set; }
    public bool IsHovered { get; internal set; }

    /// <summary>Binds an operation; bindings run in the order they were added.</summary>
    public void AddListener(Action action) => onClick.Add(action);
    public void RemoveAllListeners() => onClick.Clear();

    /// <summary>The text of the first label under the button, used by scripts to find it.</summary>
    public string Label => gameObject.GetComponentInChildren<Text>(includeInactive: true)?.text ?? "";

    protected internal override void OnCreate() => targetGraphic ??= GetComponent<Graphic>();

    // By the first frame the builder has added the label.
    protected internal override void OnStart() => label = gameObject.GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>How much of its size the button shows now: a little less while held.</summary>
    public float PressedScale => IsPressed && interactable ? 1f - pressedInset : 1f;

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }

    protected internal override void OnFrame()
    {
        if (label is not null) label.tint = interactable ? Color.white : disabledColor;
        if (targetGraphic is null) return;
        targetGraphic.tint = !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? hoverColor : normalColor;
    }

    public void OnPointerDown(PointerEvent e) => IsPressed = interactable;
    public void OnPointerUp(PointerEvent e) => IsPressed = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (interactable) Click();
    }

    /// <summary>Runs the bound operations, as a click does.</summary>
    public void Click()
    {
        for (var i = 0; i < onClick.Count; i++)
            Runtime.Guard(this, "a click", onClick[i], static (_, act) => act());
    }
}

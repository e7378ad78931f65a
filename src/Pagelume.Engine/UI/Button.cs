using Pagelume.Engine.Core;

namespace Pagelume.Engine.UI;

/// <summary>
/// A control that runs its click listeners on a click: press and release on it without dragging
/// away, or Enter/Space while it has the keyboard focus. Its background image is tinted by state.
/// A disabled or non-interactable button ignores the pointer and the keys.
/// </summary>
public sealed class Button : UiBehaviour
{
    /// <summary>How long the pointer must stay down, without dragging, for a long press.</summary>
    public const double LongPressSeconds = 0.6;

    /// <summary>Runs on every click. A copied button starts with no listeners.</summary>
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>
    /// Runs when the pointer has stayed down on it for <see cref="LongPressSeconds"/>; the release
    /// that follows is then no click. Without listeners a long hold is an ordinary click.
    /// </summary>
    public UiEvent OnLongPress { get; private set; } = new();

    /// <summary>Whether it reacts; a non-interactable button is drawn dimmed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The image that shows its state; the image on its own object unless set.</summary>
    public Image? TargetGraphic { get; set; }

    /// <summary>Tint while the pointer is over it.</summary>
    public Color32 HoverTint { get; set; } = new(235, 235, 235);

    /// <summary>Tint while it is held down.</summary>
    public Color32 PressedTint { get; set; } = new(200, 200, 200);

    /// <summary>
    /// A veil drawn over its rectangle while it is held down and for <see cref="PressSeconds"/> after a
    /// click, under its children: every button shows a press, whatever its colours, even a key press.
    /// </summary>
    public Color32 PressedOverlay { get; set; } = new(40, 20, 30, 64);

    /// <summary>How long a click keeps showing the press, in seconds.</summary>
    public float PressSeconds { get; set; } = 0.15f;

    /// <summary>Tint while it does not react.</summary>
    public Color32 DisabledTint { get; set; } = new(200, 200, 200, 128);

    /// <summary>Whether it reacts now: enabled, interactable and active.</summary>
    public bool IsInteractive => !IsDestroyed && Enabled && Interactable && SceneObject.ActiveInHierarchy;

    /// <summary>The image that is tinted.</summary>
    public Image? Graphic => TargetGraphic ?? GetComponent<Image>();

    /// <summary>Clicks it from code, as a user would (nothing happens when it does not react).</summary>
    public void Click()
    {
        if (IsInteractive)
        {
            Stage.Ui.NoteClick(this);

            OnClick.Invoke();
        }
    }

    /// <inheritdoc />
    protected override void OnCloned(CloneContext context)
    {
        OnClick = new UiEvent();
        OnLongPress = new UiEvent();
    }
}

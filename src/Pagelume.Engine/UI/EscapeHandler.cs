namespace Pagelume.Engine.UI;

/// <summary>
/// A screen's way back: when Esc is pressed, the active, enabled handler drawn last (the top-most)
/// runs its <see cref="OnEscape"/> listeners.
/// </summary>
public sealed class EscapeHandler : UiBehaviour
{
    /// <summary>Runs when Esc is pressed and this handler is the top-most.</summary>
    public UiEvent OnEscape { get; private set; } = new();

    /// <inheritdoc />
    protected override void OnCloned(Core.CloneContext context) => OnEscape = new UiEvent();
}

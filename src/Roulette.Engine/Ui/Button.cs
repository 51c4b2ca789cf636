namespace Roulette.Engine.Ui;

/// <summary>A button: runs its click handlers when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent Clicked { get; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsUsable) return;
        e.Used = true;
        Clicked.Invoke();
    }

    /// <summary>Clicks it from code (does nothing when not usable).</summary>
    public void Click()
    {
        if (IsUsable) Clicked.Invoke();
    }
}

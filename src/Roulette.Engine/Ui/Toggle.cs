/*
 * Flips a stored state on each click that Selectable reports as usable, and notifies listeners
 * only on a real change.
 */
namespace Roulette.Engine.Ui;

/// <summary>An on/off switch flipped by a click.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public UiEvent<bool> ValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            // Stored before the event, so a handler reading IsOn sees the new value.
            _isOn = value;
            ValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsUsable) return;
        e.Used = true;
        IsOn = !IsOn;
    }
}

namespace Roulette.Engine.Ui;

/// <summary>The pointer moved during a drag that began on the object.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }

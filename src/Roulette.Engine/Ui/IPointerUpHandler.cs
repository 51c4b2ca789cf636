namespace Roulette.Engine.Ui;

/// <summary>The release of a press that began on the object, wherever the pointer is.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

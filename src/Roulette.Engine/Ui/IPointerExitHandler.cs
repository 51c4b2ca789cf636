namespace Roulette.Engine.Ui;

/// <summary>The pointer left the object and its children.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

namespace Roulette.Engine.Ui;

/// <summary>A press on the object.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

namespace Roulette.Engine.Ui;

/// <summary>A wheel scroll over the object.</summary>
public interface IScrollHandler { void OnScroll(PointerEvent e); }

namespace Roulette.Engine.Ui;

/// <summary>A press on the object moved past the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }

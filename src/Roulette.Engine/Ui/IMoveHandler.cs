namespace Roulette.Engine.Ui;

/// <summary>Directional input (arrow keys) sent to the selected widget: x and y are -1, 0 or 1, y up.</summary>
public interface IMoveHandler { void OnMove(int x, int y); }

/*
 * Names a widget's mutually exclusive interaction states.
 */
namespace Roulette.Engine.Ui;

/// <summary>
/// Normal is zero, so unset fields start there.
/// </summary>
public enum WidgetState { Normal, Hovered, Pressed, Disabled }

/*
 * Selects how an Image applies its FillAmount when UseFill is set.
 */
namespace Roulette.Engine.Ui;

public enum ImageFillMethod { Horizontal, Vertical, Radial360 }

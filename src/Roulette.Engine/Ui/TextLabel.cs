using Roulette.Engine.Core;

namespace Roulette.Engine.Ui;

/// <summary>A line or block of text. Does not take pointer hits unless asked.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() => HitTestTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 32;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; } = true;
}

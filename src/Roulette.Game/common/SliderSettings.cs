using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Game.Common;

public enum MoveDirection { Left, Right, Up, Down }

/// <summary>Makes the slider on the same object step by <see cref="step"/> under directional input.</summary>
public sealed class SliderSettings : Component
{
    public float step = 0.5f;
    public Slider? slider;
    public float previousSliderValue;

    protected override void OnCreate()
    {
        slider = GetComponent<Slider>();
        if (slider is null) return;
        previousSliderValue = slider.Value;
        slider.DragEnded.AddListener(_ => OnEndDrag());
    }

    /// <summary>A directional move: left and right step from the value after the last move or drag; up and down change nothing.</summary>
    public void OnMove(MoveDirection direction)
    {
        if (slider is null) return;
        // The slider's own setter clamps to its range and notifies its listeners.
        if (direction == MoveDirection.Left) slider.Value = previousSliderValue - step;
        else if (direction == MoveDirection.Right) slider.Value = previousSliderValue + step;
        previousSliderValue = slider.Value;
    }

    public void OnEndDrag()
    {
        if (slider is not null) previousSliderValue = slider.Value;
    }
}

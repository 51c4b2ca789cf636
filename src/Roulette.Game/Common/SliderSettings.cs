using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>Makes the slider on the same object step by <see cref="Step"/> under the arrow keys, in place of the slider's own step.</summary>
public sealed class SliderSettings : Component, IMoveHandler
{
    public float Step { get; set; } = 0.5f;
    public Slider? Slider { get; private set; }
    public float PreviousSliderValue { get; private set; }

    protected override void OnCreate()
    {
        Slider = GetComponent<Slider>();
        if (Slider is null) return;
        PreviousSliderValue = Slider.Value;
        Slider.DragEnded.AddListener(_ => OnEndDrag());
    }

    /// <summary>A directional move: left and right step from the value after the last move or drag; up and down change nothing.</summary>
    public void OnMove(MoveDirection direction)
    {
        if (Slider is null) return;
        // The slider's own setter clamps to its range and notifies its listeners.
        if (direction == MoveDirection.Left) Slider.Value = PreviousSliderValue - Step;
        else if (direction == MoveDirection.Right) Slider.Value = PreviousSliderValue + Step;
        PreviousSliderValue = Slider.Value;
    }

    // The engine's arrow-key moves of the selected slider come here, in place of the slider's own step.
    void IMoveHandler.OnMove(int x, int y)
    {
        if (x != 0) OnMove(x < 0 ? MoveDirection.Left : MoveDirection.Right);
        else if (y != 0) OnMove(y > 0 ? MoveDirection.Up : MoveDirection.Down);
    }

    public void OnEndDrag()
    {
        if (Slider is not null) PreviousSliderValue = Slider.Value;
    }
}

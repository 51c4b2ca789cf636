namespace Roulette.Engine.Ui;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/>. Dragging across its rectangle
/// sets the value; <see cref="Step"/> moves it one step (1 with whole numbers, else a tenth of the range);
/// <see cref="DragEnded"/> fires when a drag ends.
/// </summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler, IMoveHandler
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _wholeNumbers;

    public UiEvent<float> ValueChanged { get; } = new();
    public UiEvent<float> DragEnded { get; } = new();

    public float MinValue { get => _min; set { _min = value; SetValue(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; SetValue(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; SetValue(_value, true); } }

    public float Value
    {
        get => _value;
        set => SetValue(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => SetValue(value, false);

    /// <summary>The amount of one directional step; null: 1 with whole numbers, else a tenth of the range.</summary>
    public float? StepSize { get; set; }

    /// <summary>Moves the value one step up (direction &gt; 0) or down (direction &lt; 0).</summary>
    public void Step(int direction)
    {
        if (direction == 0 || !IsUsable) return;
        var step = StepSize ?? (_wholeNumbers ? 1f : (_max - _min) * 0.1f);
        Value = _value + Math.Sign(direction) * step;
    }

    /// <summary>Right or up steps up, left or down steps down.</summary>
    public void OnMove(int x, int y) => Step(x != 0 ? x : y);

    private void SetValue(float value, bool notify)
    {
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        var v = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged.Invoke(v);
    }

    private void SetFromPointer(PointerEvent e)
    {
        var rect = SceneObject.Rect;
        if (rect is null) return;
        var local = SceneObject.InverseTransformPoint(e.WorldPosition);
        var (min, max) = rect.LocalRect;
        var width = max.X - min.X;
        if (width <= 0) return;
        NormalizedValue = (local.X - min.X) / width;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsUsable) SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEvent e) { if (IsUsable) SetFromPointer(e); }
    public void OnDrag(PointerEvent e) { if (IsUsable) SetFromPointer(e); }

    public void OnEndDrag(PointerEvent e)
    {
        if (IsUsable) DragEnded.Invoke(_value);
    }
}

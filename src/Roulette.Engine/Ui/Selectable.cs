namespace Roulette.Engine.Ui;

/// <summary>Base of interactive widgets: interactable flag, hover/press state for the renderer, tint colours.</summary>
public abstract class Selectable : Core.Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;

    public bool Interactable { get; set; } = true;
    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    public Rgba NormalTint { get; set; } = Rgba.White;
    public Rgba HoverTint { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Rgba PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Rgba DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic tinted by the state; by default the first graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target ??= SceneObject.GetComponent<Graphic>();
        set => _target = value;
    }

    /// <summary>True when it can be used now (interactable, active, not inside a non-interactable group).</summary>
    public bool IsUsable => Interactable && IsActiveAndEnabled && UiGroup.AllowsInteraction(SceneObject);

    public WidgetState State =>
        !IsUsable ? WidgetState.Disabled :
        IsPressed ? WidgetState.Pressed :
        IsHovered ? WidgetState.Hovered : WidgetState.Normal;

    public Rgba CurrentTint => State switch
    {
        WidgetState.Disabled => DisabledTint,
        WidgetState.Pressed => PressedTint,
        WidgetState.Hovered => HoverTint,
        _ => NormalTint,
    };

    public virtual void OnPointerEnter(PointerEvent e) => IsHovered = true;
    public virtual void OnPointerExit(PointerEvent e) { IsHovered = false; }
    public virtual void OnPointerDown(PointerEvent e) { if (IsUsable) IsPressed = true; }
    public virtual void OnPointerUp(PointerEvent e) => IsPressed = false;

    protected override void OnHidden()
    {
        IsHovered = false;
        IsPressed = false;
    }
}

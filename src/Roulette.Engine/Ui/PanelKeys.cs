using Roulette.Engine.Core;
using Roulette.Engine.Logging;

namespace Roulette.Engine.Ui;

/// <summary>
/// The keyboard habits of a panel: Return presses its <see cref="SubmitButton"/> (a form's "log in"), Escape
/// presses its <see cref="CloseButton"/> or, without one, hides the panel when <see cref="HideOnEscape"/> is set.
/// Only one panel gets the keys: the one holding the focused input field for Return, otherwise the top-most shown
/// panel (drawn last: the highest canvas, then the latest in the hierarchy). A button that cannot be used now (not
/// interactable, hidden) does nothing, as a click would; Escape that no panel takes stays the back key.
/// </summary>
public sealed class PanelKeys : Component
{
    public Button? SubmitButton { get; set; }

    public Button? CloseButton { get; set; }

    /// <summary>Escape hides this panel when it has no usable close button.</summary>
    public bool HideOnEscape { get; set; }

    /// <summary>Return: the focused field's panel, or the top-most one, presses its submit button. True when one was pressed.</summary>
    internal static bool Submit(UiSystem ui)
    {
        var panel = ui.Focused?.SceneObject.GetComponentInParent<PanelKeys>() is { IsActiveAndEnabled: true } own ? own : TopMost(ui);
        if (panel?.SubmitButton is not { IsUsable: true } submit) return false;
        Press(submit);
        return true;
    }

    /// <summary>Escape: the top-most panel that answers it closes. True when one did.</summary>
    internal static bool Close(UiSystem ui)
    {
        var panel = TopMost(ui, p => p.CloseButton is { IsUsable: true } || p.HideOnEscape);
        if (panel is null) return false;
        if (panel.CloseButton is { IsUsable: true } close) Press(close);
        else panel.SceneObject.SetActive(false);
        return true;
    }

    private static PanelKeys? TopMost(UiSystem ui, Func<PanelKeys, bool>? answers = null)
    {
        PanelKeys? top = null;
        foreach (var canvas in ui.GetCanvasesInDrawOrder())
            foreach (var panel in canvas.SceneObject.GetComponentsInChildren<PanelKeys>())
                if (panel.IsActiveAndEnabled && UiGroup.AllowsInteraction(panel.SceneObject) && (answers is null || answers(panel))) top = panel;
        return top;
    }

    private static void Press(Button button)
    {
        try { button.Click(); }
        catch (Exception e) { Log.Error($"A key press on {button.SceneObject.Name} failed: {e}", "engine"); }
    }
}

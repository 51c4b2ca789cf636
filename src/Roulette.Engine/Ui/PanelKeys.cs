using Roulette.Engine.Core;
using Roulette.Engine.Logging;

namespace Roulette.Engine.Ui;

/// <summary>
/// The keyboard habits of a panel: Return presses its <see cref="SubmitButton"/> (a form's "log in"), Escape
/// presses its <see cref="CloseButton"/> or, without one, hides the panel when <see cref="HideOnEscape"/> is set.
/// Only the top-most shown panel gets the keys (drawn last: the highest canvas, then the latest in the
/// hierarchy), so a notice over a form takes them from the form beneath. A button that cannot be used now (not
/// interactable, hidden) does nothing, as a click would; Escape that the top panel does not take, or with no
/// panel shown, stays the back key.
/// </summary>
public sealed class PanelKeys : Component
{
    public Button? SubmitButton { get; set; }

    public Button? CloseButton { get; set; }

    /// <summary>Escape hides this panel when it has no usable close button.</summary>
    public bool HideOnEscape { get; set; }

    /// <summary>Return: the top-most panel presses its submit button. True when one was pressed.</summary>
    internal static bool Submit(UiSystem ui)
    {
        if (TopMost(ui)?.SubmitButton is not { IsUsable: true } submit) return false;
        Press(submit);
        return true;
    }

    /// <summary>Escape: the top-most panel closes, when it answers Escape. True when it did.</summary>
    internal static bool Close(UiSystem ui)
    {
        var panel = TopMost(ui);
        if (panel is null) return false;
        if (panel.CloseButton is { IsUsable: true } close) Press(close);
        else if (panel.HideOnEscape) panel.SceneObject.SetActive(false);
        else return false;
        return true;
    }

    private static PanelKeys? TopMost(UiSystem ui)
    {
        PanelKeys? top = null;
        foreach (var canvas in ui.GetCanvasesInDrawOrder())
        {
            foreach (var panel in canvas.SceneObject.GetComponentsInChildren<PanelKeys>())
            {
                if (panel.IsActiveAndEnabled && UiGroup.AllowsInteraction(panel.SceneObject)) top = panel;
            }
        }
        return top;
    }

    private static void Press(Button button)
    {
        try { button.Click(); }
        catch (Exception e) { Log.Error($"A key press on {button.SceneObject.Name} failed: {e}", "engine"); }
    }
}

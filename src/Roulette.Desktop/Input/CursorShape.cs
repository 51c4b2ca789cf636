using Raylib_cs;
using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Input;

/// <summary>The mouse cursor for what is under the pointer: a text beam over a usable input field, a hand over anything else that can be used.</summary>
public static class CursorShape
{
    public static MouseCursor For(SceneObject? hovered)
    {
        for (var n = hovered; n is not null; n = n.Parent)
        {
            if (n.IsDestroyed || !n.ActiveInHierarchy) return MouseCursor.Default;
            foreach (var c in n.Components)
            {
                if (c is Selectable s && s.IsActiveAndEnabled)
                {
                    return !s.IsUsable ? MouseCursor.Default : s is InputField ? MouseCursor.IBeam : MouseCursor.PointingHand;
                }
            }
        }
        return MouseCursor.Default;
    }
}

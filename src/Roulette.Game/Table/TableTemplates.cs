using Roulette.Engine.Core;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;

namespace Roulette.Game.Table;

/// <summary>The templates the table copies at run time, registered once per engine.</summary>
public static class TableTemplates
{
    public const string Chip = "prefabs/Chip";
    public const float ChipSize = 56f;

    public static void Register(ResourceStore resources)
    {
        resources.RegisterTemplate(Chip, BuildChip);
    }

    // The root carries the mover and the sweep's tag; its face the picture and the fade's tag. Neither takes
    // taps, so a stack of chips never hides its spot from the pointer.
    private static void BuildChip(SceneObject root)
    {
        root.Tag = ChipAnimator.ChipTag;
        var rect = root.AddComponent<RectPlacement>();
        rect.SizeDelta = new(ChipSize, ChipSize);
        root.AddComponent<ChipFlight>();
        var face = root.Engine.CreateObject("Face", root);
        face.Tag = ChipAnimator.FaceTag;
        face.AddComponent<RectPlacement>().Stretch();
        face.AddComponent<Image>().HitTestTarget = false;
    }
}

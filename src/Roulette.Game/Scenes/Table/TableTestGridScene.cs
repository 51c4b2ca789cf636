using Roulette.Engine.Scenes;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>
/// "TableTestGrid": the developer's aids for the table layout, in a scene of their own that no screen of the
/// game loads (open it with the desktop's start-scene setting): the 5 × 5 number grid that logs its running
/// sum, a "1to12" button that logs its number list, and the chip-flight data holder.
/// </summary>
internal static class TableTestGridScene
{
    public const string Name = "TableTestGrid";

    public static void Build(Scene scene)
    {
        CommonObjects.Add(scene);
        var canvas = Screen(scene);
        var panel = Empty(canvas, "Panel", 0, 40, 700, 400);
        var grid = scene.CreateObject("TestGrid");
        grid.AddComponent<TestGridCell>().Panel = panel;
        var numbers = grid.AddComponent<TestGrid>();
        Button(canvas, "1to12", "1to12", 0, -300, 300, 90).Clicked.AddListener(() => numbers.SendNumbersToServer("1to12"));
        grid.AddComponent<TestPlayer>();
    }
}

using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// Developer aid for the table layout: builds a 5 × 5 grid of numbered buttons (1 to 25) under
/// <see cref="Panel"/> and logs the running sum of the numbers tapped. Not part of the players' table.
/// </summary>
public sealed class TestGridCell : Component
{
    public const int Size = 5;

    private readonly int[,] _arrayInts = new int[Size, Size];

    /// <summary>The object that receives the grid.</summary>
    public SceneObject? Panel { get; set; }

    public int Sum { get; private set; }

    /// <summary>The number stored for the button of row <paramref name="row"/> and column <paramref name="column"/>.</summary>
    public int NumberAt(int row, int column) => _arrayInts[row, column];

    protected override void OnCreate()
    {
        // The template stays in the scene root, as the grid's pattern.
        MakeButton(null, "");
        if (Panel is null) return;
        var counter = 1;
        for (var i = 0; i < Size; i++)
        {
            for (var j = 0; j < Size; j++)
            {
                var button = MakeButton(Panel, counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
                button.SceneObject.GetComponent<RectPlacement>()!.AnchoredPosition = new((j - 2) * 130, (2 - i) * 70);
                _arrayInts[i, j] = counter;
                var (row, column) = (i, j);
                button.Clicked.AddListener(() => Add(_arrayInts[row, column]));
                counter++;
            }
        }
    }

    /// <summary>A "Button" (image and button) with a grey, centred "Text" child in the small size.</summary>
    private Button MakeButton(SceneObject? parent, string text)
    {
        var obj = Engine.CreateObject("Button", parent);
        var image = obj.AddComponent<Image>();
        obj.GetComponent<RectPlacement>()!.SizeDelta = new(120, 60);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Engine.CreateObject("Text", obj).AddComponent<TextLabel>();
        label.FontSize = 14;
        label.Color = Rgba.FromBytes(128, 128, 128);
        label.Alignment = TextAlignment.MiddleCenter;
        label.SceneObject.GetComponent<RectPlacement>()!.Stretch();
        label.Text = text;
        return button;
    }

    /// <summary>Adds <paramref name="num"/> to the sum and logs the new sum.</summary>
    public void Add(int num)
    {
        Sum += num;
        Log.Info(Sum.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

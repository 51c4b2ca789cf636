using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Protocol.Table;
using Numbers = Roulette.Protocol.Table.Wheel;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>
/// The betting layout on the felt: the printed grid ("table/layout") with one live spot over it for every
/// spot of the shared layout, each named by its bet position. Geometry is that of the picture, in its
/// pixels with the origin at its centre and y up: zeros on the left (00 above beside 3, 0 below beside 1),
/// twelve columns of three numbers, the column bets on the right, then the dozens and the even-money row.
/// Spots over lines (splits, streets, corners …) are made after the cells, so they are on top for the pointer.
/// </summary>
internal static class BettingLayout
{
    public const float Width = 1388, Height = 536;
    private const float Left = 120, Top = 20, CellWidth = 96, CellHeight = 112, OutsideHeight = 80;
    private const float Line = 26, Joint = 30;
    private const float GridBottom = Top + 3 * CellHeight;

    /// <summary>Builds the layout under <paramref name="parent"/>; every spot's bet goes to <paramref name="bet"/>.</summary>
    public static SceneObject Build(SceneObject parent, string name, float x, float y, float scale, Action<BetSpotControl>? bet)
    {
        var layout = Image(parent, name, x, y, Width, Height, Rgba.White, "table/layout").SceneObject;
        layout.GetComponent<Image>()!.HitTestTarget = false;
        layout.LocalScale = new Vector2(scale, scale);
        // Cells and outside boxes first, then the line spots above them.
        foreach (var spot in TableLayout.Spots.OrderBy(DrawOrder))
        {
            var (centre, size) = Area(spot);
            var image = Image(layout, SpotNames.Of(spot.Position), centre.X, centre.Y, size.X, size.Y, new Rgba(1, 1, 1, 0));
            image.SceneObject.AddComponent<BetSpotControl>().Bet = bet;
        }
        return layout;
    }

    /// <summary>0 for boxes, 1 for spots on a line, 2 for spots where lines meet (drawn last, so on top).</summary>
    private static int DrawOrder(BetSpot spot) => spot.Kind switch
    {
        BetKind.Corner or BetKind.FiveNumbers or BetKind.SixLine => 2,
        BetKind.Street when spot.Numbers.Contains(0) || spot.Numbers.Contains(Numbers.DoubleZero) => 2,
        BetKind.Split or BetKind.Street => 1,
        _ => 0,
    };

    /// <summary>The spot's centre and size in the picture's units (origin at its centre, y up).</summary>
    public static (Vector2 Centre, Vector2 Size) Area(BetSpot spot)
    {
        var n = spot.Numbers;
        switch (spot.Kind)
        {
            case BetKind.Straight:
                return n[0] is 0 or Numbers.DoubleZero
                    ? (Picture(70, n[0] == 0 ? Top + CellHeight * 2.25f : Top + CellHeight * 0.75f), new(100, CellHeight * 1.5f))
                    : (CellCentre(n[0]), new(CellWidth, CellHeight));
            case BetKind.Column:
                return (Picture(Left + 12.5f * CellWidth, RowCentreY(Row(n[0]))), new(CellWidth, CellHeight));
            case BetKind.Dozen:
                return (Picture(Left + (n[0] / 12 * 4 + 2) * CellWidth, GridBottom + OutsideHeight / 2), new(4 * CellWidth, OutsideHeight));
            case BetKind.Red or BetKind.Black or BetKind.Odd or BetKind.Even or BetKind.Low or BetKind.High:
                var box = spot.Kind switch
                {
                    BetKind.Low => 0, BetKind.Even => 1, BetKind.Red => 2, BetKind.Black => 3, BetKind.Odd => 4, _ => 5,
                };
                return (Picture(Left + (box * 2 + 1) * CellWidth, GridBottom + OutsideHeight * 1.5f), new(2 * CellWidth, OutsideHeight));
        }
        if (n.Contains(0) || n.Contains(Numbers.DoubleZero))
            return ZeroArea(spot);
        switch (spot.Kind)
        {
            case BetKind.Street:
                return (Picture(ColumnCentreX(Column(n[0])), GridBottom), new(CellWidth - Joint, Line));
            case BetKind.SixLine:
                return (Picture(Left + (Column(n[0]) + 1) * CellWidth, GridBottom), new(Joint, Line));
            case BetKind.Split when n[1] == n[0] + 1:
                return (Picture(ColumnCentreX(Column(n[0])), Top + Row(n[0]) * CellHeight), new(CellWidth - Joint, Line));
            case BetKind.Split:
                return (Picture(Left + (Column(n[0]) + 1) * CellWidth, RowCentreY(Row(n[0]))), new(Line, CellHeight - Joint));
            default: // a corner: n, n+1, n+3, n+4 meet where n's top edge crosses its right edge
                return (Picture(Left + (Column(n[0]) + 1) * CellWidth, Top + Row(n[0]) * CellHeight), new(Joint, Joint));
        }
    }

    // 0 spans the lower half of the zeros' box (rows 1.5 to 3), 00 the upper half; their spots sit on the
    // box's right edge where they meet the numbers, or on the line between them.
    private static (Vector2, Vector2) ZeroArea(BetSpot spot)
    {
        var n = spot.Numbers;
        var joint = new Vector2(Joint, Joint);
        return spot.Kind switch
        {
            BetKind.FiveNumbers => (Picture(Left, GridBottom), joint),
            BetKind.Street when n.Contains(1) => (Picture(Left, Top + 2 * CellHeight), joint),
            BetKind.Street when n.Contains(3) => (Picture(Left, Top + CellHeight), joint),
            BetKind.Street => (Picture(Left, Top + 1.5f * CellHeight), joint),
            _ when n.SequenceEqual([0, Numbers.DoubleZero]) => (Picture(70, Top + 1.5f * CellHeight), new(100 - Joint, Line)),
            _ when n.Contains(1) => (Picture(Left, RowCentreY(2)), new(Line, CellHeight - Joint)),
            _ when n.Contains(3) => (Picture(Left, RowCentreY(0)), new(Line, CellHeight - Joint)),
            _ when n.Contains(0) => (Picture(Left, Top + 1.75f * CellHeight), new(Line, CellHeight / 2 - Joint)),
            _ => (Picture(Left, Top + 1.25f * CellHeight), new(Line, CellHeight / 2 - Joint)),
        };
    }

    private static int Column(int number) => (number - 1) / 3;

    /// <summary>0 for the top row (3, 6 … 36), 2 for the bottom row (1, 4 … 34).</summary>
    private static int Row(int number) => 2 - (number - 1) % 3;

    private static float ColumnCentreX(int column) => Left + (column + 0.5f) * CellWidth;

    private static float RowCentreY(int row) => Top + (row + 0.5f) * CellHeight;

    private static Vector2 CellCentre(int number) => Picture(ColumnCentreX(Column(number)), RowCentreY(Row(number)));

    private static Vector2 Picture(float px, float py) => new(px - Width / 2, Height / 2 - py);
}

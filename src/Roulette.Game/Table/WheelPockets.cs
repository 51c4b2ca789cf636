using System.Numerics;
using Numbers = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game;

/// <summary>
/// The 38 pockets of the double-zero wheel in their order on the wheel, clockwise from the top of the
/// unturned wheel picture (37 is the double zero). The drawn wheel (tools/art) uses this same order, so a
/// pocket's trigger lies over its painted number.
/// </summary>
public static class WheelPockets
{
    public static IReadOnlyList<int> Order { get; } =
    [
        0, 28, 9, 26, 30, 11, 7, 20, 32, 17, 5, 22, 34, 15, 3, 24, 36, 13, 1, 37,
        27, 10, 25, 29, 12, 8, 19, 31, 18, 6, 21, 33, 16, 4, 23, 35, 14, 2,
    ];

    /// <summary>Degrees between neighbouring pockets.</summary>
    public const float Spacing = 360f / Numbers.PocketCount;

    private static readonly int[] _indexOfNumber = BuildIndex();

    private static int[] BuildIndex()
    {
        var index = new int[Numbers.PocketCount];
        for (var i = 0; i < Order.Count; i++) index[Order[i]] = i;
        return index;
    }

    /// <summary>The scene name of a pocket's trigger: "w" and the number as the server sends it ("w00" for 37).</summary>
    public static string PocketName(int number) => "w" + Numbers.Label(number);

    /// <summary>Where the pocket of <paramref name="number"/> sits, in degrees clockwise from the top of the unturned wheel.</summary>
    public static float AngleOf(int number)
    {
        if (!Numbers.IsNumber(number)) throw new ArgumentOutOfRangeException(nameof(number), number, "Not a wheel number.");
        return _indexOfNumber[number] * Spacing;
    }

    /// <summary>The centre of the pocket at <paramref name="radius"/> in the unturned wheel's space (y up).</summary>
    public static Vector2 LocalCentre(int number, float radius)
    {
        var a = AngleOf(number) * (MathF.PI / 180f);
        return new Vector2(radius * MathF.Sin(a), radius * MathF.Cos(a));
    }

    /// <summary>The number whose pocket lies under <paramref name="degreesClockwise"/> from the top of the unturned wheel.</summary>
    public static int NumberAt(float degreesClockwise)
    {
        var a = ((degreesClockwise % 360f) + 360f) % 360f;
        var i = (int)MathF.Floor(a / Spacing + 0.5f) % Numbers.PocketCount;
        return Order[i];
    }
}

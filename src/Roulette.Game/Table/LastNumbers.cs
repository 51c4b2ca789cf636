using System.Globalization;
using Roulette.Protocol.Bodies;

namespace Roulette.Game;

/// <summary>Reads the server's statistics list (oldest first) into the five slots of the strip, newest in slot 0.</summary>
public static class LastNumbers
{
    public const int SlotCount = 5;
    public const string GreenBadge = "lastnumbers/green";

    /// <summary>
    /// The five slots, or null for an absent list (the strip stays as it is). Slots past the start of a short
    /// list are empty, like the server's own filler entries of number −1.
    /// </summary>
    public static StripSlot[]? Read(IReadOnlyList<WheelNUMERstatistic>? list)
    {
        if (list is null) return null;
        var slots = new StripSlot[SlotCount];
        for (var i = 0; i < SlotCount; i++)
        {
            var index = list.Count - 1 - i;
            slots[i] = index < 0 || list[index] is null ? new StripSlot("", null) : Slot(list[index]);
        }
        return slots;
    }

    /// <summary>True when the list shows the double zero, which makes the newest badge play its flash.</summary>
    public static bool ShowsDoubleZero(StripSlot[] slots) => Array.Exists(slots, s => s.Label == "00");

    private static StripSlot Slot(WheelNUMERstatistic entry) => entry.Number switch
    {
        -1 => new StripSlot("", null),
        37 => new StripSlot("00", GreenBadge),
        var n => new StripSlot(n.ToString(CultureInfo.InvariantCulture), entry.Color switch
        {
            "Green" => GreenBadge,
            "Red" => "lastnumbers/red",
            "Black" => "lastnumbers/black",
            _ => null,
        }),
    };
}

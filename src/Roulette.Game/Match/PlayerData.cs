namespace Roulette.Game;

/// <summary>One player known at the table, the local player included; found by <see cref="UserName"/>.</summary>
public sealed class PlayerData
{
    /// <summary>The display name until the player is first shown at a seat; no real name holds a control character.</summary>
    public const string UnsetDisplayName = "\u0001unset";

    /// <summary>The coins until they are first known; never a coin text, which is all digits.</summary>
    public const string UnknownChips = "-";

    public const int NoSeat = -1;
    public const int DefaultChip = 10;

    public PlayerData(string userId, string userName, string dpName, string flagName)
    {
        UserId = userId;
        UserName = userName;
        DpName = dpName;
        FlagName = flagName;
    }

    public string UserId { get; set; }
    public string UserName { get; set; }
    public string DisplayName { get; set; } = UnsetDisplayName;
    /// <summary>The avatar name: the picture of that name under "images/".</summary>
    public string DpName { get; set; }
    public string FlagName { get; set; }
    /// <summary>The coins as decimal text, or <see cref="UnknownChips"/>.</summary>
    public string PlayerChips { get; private set; } = UnknownChips;
    /// <summary>The seat number, or <see cref="NoSeat"/> until first shown at a seat.</summary>
    public int PlayerPos { get; set; } = NoSeat;
    public int SelectedChip { get; set; } = DefaultChip;

    public bool IsShownAtSeat => PlayerPos != NoSeat;

    public void SetPlayerChips(string chips) => PlayerChips = chips;

    public override string ToString() => $"{UserName} ({UserId}) at seat {PlayerPos}, {PlayerChips} coins";
}

using System.Globalization;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Net.Realtime;
using Roulette.Protocol.Bodies;

namespace Roulette.Game;

/// <summary>
/// The seats of the table and the hub's roster: adds players, shows them at the seat the server gave them
/// and takes them away. Seats are the objects tagged "Player" in name order, so a seat's index is its seat
/// number; each seat's first child is its player panel, tagged "playericon" and named with that number.
/// Seats and panels are looked up afresh at every use. It keeps nothing of its own between calls.
/// </summary>
public sealed class SeatPanels(MatchHub hub)
{
    public const string SeatTag = "Player";
    public const string PanelTag = "playericon";
    public const string AvatarPart = "PlayerAvatar";
    public const string FlagPart = "PlayerFlag";
    public const string NamePart = "PlayerName";
    public const string CoinPart = "PlayerCoin";

    private List<PlayerData> Roster => hub.Roster;

    private GameEngine Engine => hub.Engine;

    private GameServices Services => GameServices.Of(hub.Engine);

    private string LocalUserName => Services.Prefs.GetString(PrefKeys.Username);

    /// <summary>The seats, hidden ones included, in name order.</summary>
    public static List<SceneObject> AllSeats(GameEngine engine) => engine.FindObjectsWithTag(SeatTag, includeHidden: true, orderByName: true);

    /// <summary>The player panel named with the seat number, or none.</summary>
    public static SceneObject? Panel(GameEngine engine, int position)
    {
        var name = position.ToString(CultureInfo.InvariantCulture);
        foreach (var seat in AllSeats(engine))
            if (seat.ChildCount > 0 && seat.GetChild(0).Name == name) return seat.GetChild(0);
        return null;
    }

    /// <summary>
    /// The coin label of a seat's panel, where the table's coin updates write: the panel's second child,
    /// that object's second child, and in it the part "PlayerCoin".
    /// </summary>
    public static TextLabel? CoinLabel(GameEngine engine, int position)
    {
        var panel = Panel(engine, position);
        if (panel is null || panel.ChildCount < 2) return null;
        var details = panel.GetChild(1);
        if (details.ChildCount < 2) return null;
        return details.GetChild(1).FindChild(CoinPart)?.GetComponent<TextLabel>();
    }

    /// <summary>A presented player joins the roster and the match is asked for their coins.</summary>
    public void SelfAddInList(UserPresence user)
    {
        Log.Info("Roulette placed selfed player");
        Roster.Add(new PlayerData(user.UserId, user.Username, "", ""));
        _ = hub.SendReqForCoins(user.Username, 1);
    }

    /// <summary>Another player listed by the match joins the roster and the match is asked for their coins.</summary>
    public void PlacedPlayersOppo(string id, string userName, string flagName, string dpName)
    {
        Roster.Add(new PlayerData(id, userName, dpName, flagName));
        _ = hub.SendReqForCoins(userName, 3);
    }

    /// <summary>Shows a roster player at a seat; coins of -1 mean they are not known yet, and are asked for.</summary>
    public void PlayerAvatarEnable(string displayName, string userName, int coins, int position, string flagName, string avatarName, int selectedChip)
    {
        if (userName == LocalUserName) Services.Prefs.SetInt(PrefKeys.MyPosition, position);
        foreach (var player in Roster.ToArray())
        {
            if (player.UserName != userName) continue;
            if (coins == -1)
            {
                Log.Info("request for coins when user is not set");
                _ = hub.SendReqForCoins(userName, 3);
                continue;
            }
            var previous = player.PlayerPos;
            player.SetPlayerChips(coins.ToString(CultureInfo.InvariantCulture));
            player.PlayerPos = position;
            player.DisplayName = displayName;
            player.DpName = avatarName;
            // A player who arrived by presence has no flag yet: the seat message's flag is the server's.
            if (flagName.Length > 0) player.FlagName = flagName;
            player.SelectedChip = selectedChip;
            // A player moved to another seat leaves the old one empty, unless someone else sits there now.
            if (previous != PlayerData.NoSeat && previous != position && !Roster.Any(p => p != player && p.PlayerPos == previous))
                ClearSeat(Engine, previous);
            FillSeat(player, position);
            hub.Table?.BetChipActive();
        }
    }

    private void FillSeat(PlayerData player, int position)
    {
        var name = position.ToString(CultureInfo.InvariantCulture);
        foreach (var seat in AllSeats(Engine))
        {
            if (seat.ChildCount == 0 || seat.GetChild(0).Name != name) continue;
            var panel = seat.GetChild(0);
            SetEmptySeatShown(seat, false);
            panel.SetActive(true);
            if (panel.FindDescendant(AvatarPart)?.GetComponent<Image>() is { } avatar)
            {
                ShowPicture(avatar, KnownPictures.AvatarPath(player.DpName));
                avatar.SceneObject.SetActive(true);
            }
            if (panel.FindDescendant(FlagPart)?.GetComponent<Image>() is { } flag)
                ShowPicture(flag, KnownPictures.FlagPath(player.FlagName));
            if (panel.FindDescendant(NamePart)?.GetComponent<TextLabel>() is { } label)
                label.Text = player.DisplayName.ToUpperInvariant();
            if (panel.FindDescendant(CoinPart)?.GetComponent<TextLabel>() is { } coins)
                coins.Text = player.PlayerChips;
        }
    }

    // A name the game does not know shows no picture; the rest of the seat is still filled.
    private static void ShowPicture(Image image, string? path)
    {
        if (path is null)
        {
            image.Sprite = null;
            image.Color = image.Color.WithAlpha(0f);
        }
        else
        {
            Art.Show(image, path);
        }
    }

    /// <summary>Takes away a player named by a 7841 body (all three keys present).</summary>
    public void RemovePlayer(IReadOnlyDictionary<string, string> data)
    {
        var position = data[LeavePlayerBody.Position];
        var userName = data[LeavePlayerBody.UserName];
        var userId = data[LeavePlayerBody.UserId];
        Log.Info("Roulette player left: position " + position + ", user name " + userName + ", user id " + userId);
        RemoveOtherPlayer(userName);
    }

    /// <summary>
    /// Takes away every record of that user name and frees the seat each was shown at. A record never shown
    /// at a seat has no panel to free and leaves the roster all the same.
    /// </summary>
    public void RemoveOtherPlayer(string userName)
    {
        foreach (var player in Roster.Where(p => p.UserName == userName).ToArray())
        {
            Roster.Remove(player);
            if (player.IsShownAtSeat && !Roster.Any(p => p.PlayerPos == player.PlayerPos))
                ClearSeat(Engine, player.PlayerPos);
        }
    }

    /// <summary>Hides the panel of that seat and shows the seat as empty.</summary>
    public static void ClearSeat(GameEngine engine, int position)
    {
        var name = position.ToString(CultureInfo.InvariantCulture);
        var seats = AllSeats(engine);
        foreach (var panel in engine.FindObjectsWithTag(PanelTag, includeHidden: true, orderByName: true))
        {
            if (panel.Name != name) continue;
            if (position >= 0 && position < seats.Count) SetEmptySeatShown(seats[position], true);
            panel.SetActive(false);
        }
    }

    private static void SetEmptySeatShown(SceneObject seat, bool shown)
    {
        if (seat.GetComponent<Image>() is { } empty) empty.Enabled = shown;
    }
}

namespace Roulette.Game;

// Chip stacks and flights: other players' bets replayed, chips taken back by the server.
public sealed partial class TableController
{
    /// <summary>27178127: other players' bets, each a chip flying from their seat to the spot.</summary>
    public void ParseAnimState(string json) { }

    /// <summary>415161: the server refused a bet; the body is the spot as bare digits.</summary>
    public void UndoChip(string body) { }
}

using Roulette.Engine.Core;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;

namespace Roulette.Game.Tests;

/// <summary>
/// The players of one betting test at a real table, and what such tests do and read: sit down, pick chips,
/// tap spots, count chips, read what arrived.
/// </summary>
public sealed class TableBets(SteppedTableServer server) : IDisposable
{
    public List<TablePlayer> Players { get; } = [];

    /// <summary>
    /// A new player sits down with <paramref name="buyIn"/> and waits for betting to open; the server's clock
    /// stands still meanwhile, so the round stays open until the test moves it.
    /// </summary>
    public TablePlayer SitDown(int buyIn)
    {
        var player = new TablePlayer(server.Port);
        Players.Add(player);
        var pictures = (HeadlessResourceProvider)player.Engine.Resources.Provider;
        foreach (var chip in Chips.Values)
            pictures.AddSprite("Chips/" + chip, 128, 128);
        player.EnterLobby();
        player.PressPlay(buyIn);
        RunAll(() => player.IsSeated && !player.Game.OverlayShown && Received(player, MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS).Any());
        return player;
    }

    /// <summary>Steps the players' engines, the server's clock standing still, until <paramref name="condition"/> holds.</summary>
    public void RunAll(Func<bool> condition) => TablePlayer.RunAll(Players, condition);

    /// <summary>Steps the players' engines and the server's clock until <paramref name="condition"/> holds.</summary>
    public void RunAllWithServerClock(Func<bool> condition) => server.RunAll(Players, condition);

    /// <summary>Every player leaves the table first, so the next test of the class finds its seats free.</summary>
    public void Dispose()
    {
        try
        {
            foreach (var p in Players.Where(p => p.Engine.Instances.Find<MatchHub>() is not null))
                p.Do(p.Hub.UnloadScene);
            RunAll(() => Players.All(p => p.Game.ActiveScene != SceneNames.Roulette));
        }
        finally
        {
            foreach (var p in Players) p.Dispose();
        }
    }

    /// <summary>The bodies of the match's messages of one kind that the player received, in order.</summary>
    public static IEnumerable<string> Received(TablePlayer player, MatchMessageType type)
    {
        var prefix = $"OPCODE IS {(long)type} DATA FROM SERVER IS ";
        return player.Game.Logs.Messages.Where(m => m.Contains(prefix, StringComparison.Ordinal))
            .Select(m => m[(m.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..]);
    }

    public static SceneObject Spot(TablePlayer player, string name) => player.Engine.FindObject("Layout", includeHidden: true)!.FindChild(name)!;

    public static int ChipsOn(SceneObject place) => place.Children.Count(c => c.Name == ChipAnimator.ChipName && !c.IsDestroyed);

    /// <summary>A click on the spot through the pointer, as a player makes it.</summary>
    public static void Tap(TablePlayer player, string spot) =>
        player.Do(() => player.Engine.Ui.Tap(CanvasSpace.WorldToCanvas(Spot(player, spot).Position)));

    public static void Choose(TablePlayer player, int chip)
    {
        player.Do(() => player.Game.Click("Chip" + chip));
        player.Game.Host.Step();
    }

    public static string TotalBet(TablePlayer player) => player.Table.PlayerTotalBet!.Text;
}

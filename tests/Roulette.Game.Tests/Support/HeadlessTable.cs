using Roulette.Net.Realtime;
using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests;

/// <summary>
/// The table scene "roulette" headless, without a server: a test hands the hub match states built with
/// the bodies of Roulette.Protocol and reads what the table shows and what it tried to send. The local
/// player is "me".
/// </summary>
public sealed class HeadlessTable : IDisposable
{
    public const string LocalUser = "me";

    public HeadlessTable()
    {
        // Nothing listens on port 9: requests fail and are logged, as with a server that is gone.
        Game = new GameHarness(9);
        TablePictures.AddTo(Game.Engine);
        Game.Prefs.SetString(PrefKeys.Username, LocalUser);
        Game.Prefs.SetString(PrefKeys.MatchId, "m1");
        Game.Load(SceneNames.Roulette);
    }

    public GameHarness Game { get; }
    public MatchHub Hub => Game.Engine.Instances.Find<MatchHub>()!;
    public TableController Table => Game.Engine.FindComponent<TableController>(includeHidden: true)!;

    /// <summary>A message of the match itself.</summary>
    public void Receive(MatchMessageType type, string body) => Receive((long)type, body);

    public void Receive(long opCode, string body)
    {
        Hub.ReceiveMatchStateMessage(new MatchState("m1", opCode, body, null));
        Game.Host.Step();
    }

    /// <summary>A message the server relays from another client.</summary>
    public void Relay(long opCode, string body, string sender)
    {
        Hub.ReceiveMatchStateMessage(new MatchState("m1", opCode, body, new UserPresence("id-" + sender, sender, "s-" + sender)));
        Game.Host.Step();
    }

    public IReadOnlyList<(long OpCode, string Body)> Sent() => SentMessages.Of(Game);

    public SeatView Seat(int number) => new(SeatPanels.Panel(Game.Engine, number)!);

    public void Dispose()
    {
        var root = Game.Root;
        Game.Dispose();
        GameHarness.DeleteRoot(root);
    }
}

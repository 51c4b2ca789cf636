using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Net;
using Roulette.Net.Realtime;
using Roulette.Protocol.Json;
using JoinedMatch = Roulette.Net.Realtime.Match;

namespace Roulette.Game;

/// <summary>
/// Finds a roulette table for the player who pressed play: asks the server for the open tables, joins the
/// first that accepts, or asks for a new one and joins it, then loads the table scene (<see cref="TableLoad"/>)
/// and hands the joined match to the hub. It lives in the lobby; only the load outlives the lobby. Every
/// way a search can end shows the player something, and a second press while one runs does nothing.
/// </summary>
public sealed class Matchmaker : GameComponent
{
    public const string ListRpc = "MatchlistRoulette";
    public const string CreateRpc = "createMatchRoulette";
    public const string NoMatchFound = "NOMATCHFOUND";
    public const string OutOfChips = "You are Out of Chips";
    public const string JoinRejected = "Match join rejected";

    public const string NoTableText = "No table is free right now. Please try again in a moment.";
    public const string ServerGoneText = "The game server could not be reached. Please try again.";
    public const string JoinFailedText = "Couldn't sit down at the table. Please try again.";

    private GameClient? _client;
    private bool _wifiFlag;
    private bool _busy;

    public Roulette.Net.Session? Session { get; private set; }
    public string PayloadJson { get; private set; } = "";

    public SceneObject? WifiConPanel { get; set; }
    public SceneObject? ExitPanel { get; set; }
    public SceneObject? LowChipsPanel { get; set; }
    public SceneObject? RejectPanel { get; set; }
    /// <summary>A notice that the search ended without a table, with its text in <see cref="TryAgainText"/>.</summary>
    public SceneObject? TryAgainPanel { get; set; }
    public TextLabel? TryAgainText { get; set; }

    /// <summary>True from a press of play until the search ends without a table, or the table load ends.</summary>
    public bool IsBusy => _busy;

    /// <summary>The table load under way, if any.</summary>
    public TableLoad? Load { get; private set; }

    /// <summary>The search text of both table calls: four string members in this order.</summary>
    public static string SearchPayload() => new JsonBody()
        .Add("query", "+properties.gamename:roulette")
        .Add("minCount", "1")
        .Add("maxCount", "6")
        .Add("label", "100-150")
        .ToJson();

    protected override void OnStart() => _client = Services.Sessions?.Client;

    protected override void OnUpdate()
    {
        if (!_wifiFlag && NetworkReachability.Of(Engine).IsReachable)
        {
            _wifiFlag = true;
            WifiConPanel?.SetActive(false);
        }
    }

    /// <summary>The play control: starts the whole flow, once at a time.</summary>
    public void PlayGame()
    {
        if (_busy) return;
        _ = PlayGameAsync();
    }

    public async Task PlayGameAsync()
    {
        if (_busy) return;
        _busy = true;
        try
        {
            Log.Info("Play button clicked");
            CurrentMatch.SetId(Services, "");
            var manager = Services.Sessions;
            Session = manager?.Session;
            if (manager is null || Session is null || Session.HasExpired(Services.Machine.Time.GetUtcNow()))
            {
                Log.Info("session expired");
                ExitPanel?.SetActive(true);
                return;
            }
            _client ??= manager.Client;
            await EnsureConnected(manager.Socket);
            var reachable = await Services.Platform.IsInternetReachableAsync();
            if (reachable && manager.Socket.IsConnected)
            {
                WifiConPanel?.SetActive(false);
                await StartMatchmakerAsync();
            }
            else if (!reachable)
            {
                WifiConPanel?.SetActive(true);
                _wifiFlag = false;
            }
            else
            {
                TryAgain(ServerGoneText);
            }
        }
        catch (Exception e)
        {
            Log.Error("The table search failed: " + e.Message);
            TryAgain(ServerGoneText);
        }
        finally
        {
            if (Load is null) _busy = false;
        }
    }

    /// <summary>
    /// The search and the join. True when a table was joined or a refusal was shown; false when no table
    /// could be had (and a notice says so).
    /// </summary>
    public async Task<bool> StartMatchmakerAsync()
    {
        Log.Info("Roulette StartMatchmakerAsync");
        PayloadJson = SearchPayload();
        var manager = Services.Sessions!;
        string listed;
        try
        {
            listed = await _client!.RpcAsync(Session!, ListRpc, PayloadJson);
        }
        catch (Exception e)
        {
            Log.Error("The table list call failed: " + e.Message);
            TryAgain(ServerGoneText);
            return false;
        }
        Log.Info("MatchID FROM PAYLOAD IS " + listed);

        if (listed.StartsWith('['))
        {
            MatchListEntry[] entries;
            try { entries = JsonHelper.FromJson<MatchListEntry>(JsonHelper.Wrap(listed)); }
            catch (Exception e)
            {
                Log.Error("The table list could not be read: " + e.Message);
                TryAgain(ServerGoneText);
                return false;
            }
            foreach (var entry in entries)
            {
                Log.Info("try to join match in array of matches");
                try
                {
                    StartLoad(await manager.Socket.JoinMatchAsync(entry.MatchId));
                    return true;
                }
                catch (Exception e)
                {
                    Log.Info(" Unable to join this match try to join another " + e.Message);
                    // Out of chips at one table is out of chips at every table: a new one would refuse too.
                    if (e.Message == OutOfChips)
                    {
                        LowChipsPanel?.SetActive(true);
                        return true;
                    }
                }
            }
        }
        else
        {
            Log.Info("try to join match in single matche");
            try
            {
                StartLoad(await manager.Socket.JoinMatchAsync(listed));
                return true;
            }
            catch (Exception e)
            {
                Log.Info("Exception in roulette2 " + e.Message);
                if (ShowRefusal(e.Message)) return true;
            }
        }

        await EnsureConnected(manager.Socket, "Socet issue");
        string created;
        try
        {
            created = await _client!.RpcAsync(Session!, CreateRpc, PayloadJson);
        }
        catch (Exception e)
        {
            Log.Error("The table creation call failed: " + e.Message);
            TryAgain(ServerGoneText);
            return false;
        }
        if (created == NoMatchFound)
        {
            TryAgain(NoTableText);
            return false;
        }
        await EnsureConnected(manager.Socket, "Socet issue");
        Log.Info("try to create match");
        try
        {
            StartLoad(await manager.Socket.JoinMatchAsync(created));
            return true;
        }
        catch (Exception e)
        {
            Log.Info("Exception in single req " + e.Message);
            if (ShowRefusal(e.Message)) return true;
            TryAgain(JoinFailedText);
            return false;
        }
    }

    private bool ShowRefusal(string message)
    {
        var panel = message switch
        {
            OutOfChips => LowChipsPanel,
            JoinRejected => RejectPanel,
            _ => null,
        };
        if (message is not (OutOfChips or JoinRejected)) return false;
        panel?.SetActive(true);
        return true;
    }

    private async Task EnsureConnected(GameSocket socket, string failureLog = "Couldn't connect the socket")
    {
        if (socket.IsConnected || Session is null) return;
        try { await socket.ConnectAsync(Session, appearOnline: false, connectTimeoutSeconds: MatchHub.ConnectTimeoutSeconds); }
        catch (Exception e) { Log.Warning(failureLog + ": " + e.Message); }
    }

    private void StartLoad(JoinedMatch match)
    {
        if (IsDestroyed) return;
        Load = TableLoad.Begin(Engine, this, match);
    }

    /// <summary>The table scene did not come up in time: the search is over and the player told.</summary>
    public void OnTableLoadTimedOut()
    {
        Load = null;
        _busy = false;
        ExitPanel?.SetActive(true);
        Log.Info("ExitPanel in update");
    }

    private void TryAgain(string text)
    {
        if (TryAgainText is not null) TryAgainText.Text = text;
        TryAgainPanel?.SetActive(true);
    }
}

using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Scenes;
using JoinedMatch = Roulette.Net.Realtime.Match;

namespace Roulette.Game;

/// <summary>
/// The background load of the table scene after a join, on an object of its own that outlives the lobby:
/// the scene is activated only if it is ready within <see cref="ActivationSeconds"/> of the start, the hub
/// then gets the joined match; a scene not activated by <see cref="TimeoutSeconds"/> is given up, the match
/// left, and the matchmaker told. Either way the object goes, so nothing of it outlives its one load.
/// Times are the engine's game time.
/// </summary>
public sealed class TableLoad : GameComponent
{
    public const double ActivationSeconds = 4;
    public const double TimeoutSeconds = 9;
    public const float ReadyProgress = 0.9f;

    public enum Step { Wait, Activate, TimeOut }

    private Matchmaker? _matchmaker;
    private JoinedMatch? _match;
    private SceneLoadOperation? _load;
    private double _startedAt;
    private bool _activationAllowed;
    private bool _finished;

    /// <summary>The joined match this load brings to the table.</summary>
    public JoinedMatch? Match => _match;

    /// <summary>What the load does this frame, <paramref name="elapsed"/> seconds after it started.</summary>
    public static Step Decide(double elapsed, float progress, bool activationAllowed)
    {
        if (activationAllowed) return Step.Wait;
        if (progress >= ReadyProgress && elapsed <= ActivationSeconds) return Step.Activate;
        return elapsed >= TimeoutSeconds ? Step.TimeOut : Step.Wait;
    }

    /// <summary>Starts loading the table scene for <paramref name="match"/>.</summary>
    public static TableLoad Begin(GameEngine engine, Matchmaker matchmaker, JoinedMatch match)
    {
        var obj = engine.CreateObject(nameof(TableLoad));
        obj.KeepAcrossLoads();
        var load = obj.AddComponent<TableLoad>();
        load._matchmaker = matchmaker;
        load._match = match;
        load._startedAt = engine.Clock.Time;
        Log.Info("ticket expiry time " + (load._startedAt + ActivationSeconds + 1));
        Log.Info("system time " + load._startedAt);
        load._load = engine.Scenes.LoadInBackground(SceneNames.Roulette, allowActivation: false);
        return load;
    }

    protected override void OnUpdate()
    {
        if (_finished || _load is null || _match is null) return;
        if (_load.IsDone)
        {
            HandOver();
            return;
        }
        switch (Decide(Engine.Clock.Time - _startedAt, _load.Progress, _activationAllowed))
        {
            case Step.Activate:
                _activationAllowed = true;
                _load.AllowActivation = true;
                break;
            case Step.TimeOut:
                TimeOut();
                break;
        }
    }

    private void HandOver()
    {
        _finished = true;
        if (_load!.Scene is not null && Engine.Instances.Find<MatchHub>() is { } hub) hub.GamePlaySceneLoad(_match!);
        else Log.Error("The table scene did not come up: the match was not handed over");
        SceneObject.Destroy();
    }

    // The player is not left seated on the server behind a table that never showed.
    private void TimeOut()
    {
        _finished = true;
        var matchId = _match!.MatchId;
        _ = LeaveAsync(matchId);
        if (_matchmaker is { IsDestroyed: false } matchmaker) matchmaker.OnTableLoadTimedOut();
        SceneObject.Destroy();
    }

    private async Task LeaveAsync(string matchId)
    {
        try
        {
            if (Services.Sessions?.Socket is { IsConnected: true } socket) await socket.LeaveMatchAsync(matchId);
        }
        catch (Exception e)
        {
            Log.Warning("Couldn't leave the match whose table did not load: " + e.Message);
        }
    }
}

/*
 * Checks the number call-outs, the numbered button grid and the dozen-button aid on a bare
 * headless engine, then checks that the grid aids are absent from the players' table and present
 * once their own scene is loaded. The first class builds each component itself and reads most
 * results through a log sink tied to its engine. The second runs the whole game through
 * HeadlessTable and reads the game's own log.
 */
using Roulette.Engine.Hosting;
using Roulette.Engine.Logging;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;

namespace Roulette.Game.Tests.Table;

/// <summary>The number call-outs and the developer grid on a headless engine.</summary>
public sealed class TableDeveloperAidsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EngineLogSink _logs;

    public TableDeveloperAidsTests()
    {
        // Only this engine's lines: other tests' engines log beside it in the same process.
        _logs = new EngineLogSink(_host.Engine);
        Log.AddSink(_logs);
    }

    /// <summary>
    /// Log is static, so the sink would outlive the test if it stayed registered. It is removed
    /// before the host whose engine it was built on is disposed.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_logs);
        _host.Dispose();
    }

    /// <summary>
    /// 0 and 37 are the two ends of the range that has clips; 38, tried at the end, is the first
    /// number past it.
    /// </summary>
    [Theory]
    [InlineData(37)]
    [InlineData(0)]
    [InlineData(12)]
    public void A_winning_number_plays_its_own_call_out_from_the_start(int number)
    {
        var provider = new HeadlessResourceProvider();
        for (var n = 0; n < NumberCallouts.ClipCount; n++) provider.AddSound(NumberCallouts.ClipPath(n), 1f);
        // The provider has to be in place before the LoadSound calls below, which look the clips
        // up through it.
        _host.Engine.Resources.Provider = provider;
        var callouts = _host.Engine.CreateObject("Vocals").AddComponent<NumberCallouts>();
        callouts.Clips = Enumerable.Range(0, NumberCallouts.ClipCount).Select(n => _host.Engine.Resources.LoadSound(NumberCallouts.ClipPath(n))).ToArray();
        _host.Step();

        callouts.PlaySound(number);
        // Reduces the players to the indexes of those playing, so equality proves both that the
        // right one sounds and that no other does.
        Assert.Equal([number], callouts.Players.Select((p, i) => (p, i)).Where(x => x.p.IsPlaying).Select(x => x.i));
        Assert.Same(callouts.Clips[number], callouts.Players[number].Clip);
        _host.RunFor(0.5);
        callouts.PlaySound(number);
        // Half a second has passed since the first play, so a time near zero shows that the second
        // call restarted the clip.
        Assert.True(callouts.Players[number].Time < 0.05f);
        callouts.VolumeOff(number);
        Assert.Equal(0f, callouts.Players[number].Volume);

        callouts.PlaySound(38); // no such call-out: logged, nothing else
        Assert.True(_logs.Contains("No number call-out 38"));
    }

    [Fact]
    public void Tapping_the_grid_buttons_3_and_25_logs_3_then_28()
    {
        // As a scene builder does: settings first, creation steps after.
        var (panel, cell) = _host.Engine.Build(() =>
        {
            var panel = _host.Engine.CreateObject("Panel");
            var cell = _host.Engine.CreateObject("Grid").AddComponent<TestGridCell>();
            cell.Panel = panel;
            return (panel, cell);
        });
        _host.Step();

        Assert.Equal(25, panel.ChildCount);
        Assert.Single(_host.Engine.Scenes.ActiveScene!.RootObjects, r => r.Name == "Button");
        Assert.Equal(Enumerable.Range(1, 25).Select(n => n.ToString()),
            panel.Children.Select(b => b.GetChild(0).GetComponent<TextLabel>()!.Text));
        _logs.Clear();
        // Children count from zero: child 2 is button 3 and child 24 is button 25. The second line
        // logged is the running total, 3 + 25 = 28, not the button's own number.
        panel.GetChild(2).GetComponent<Button>()!.Click();
        panel.GetChild(24).GetComponent<Button>()!.Click();
        Assert.Equal(["3", "28"], _logs.Messages);
        // Row and column also count from zero, so in a grid five wide the last cell is 4 * 5 + 4 +
        // 1 = 25.
        Assert.Equal(25, cell.NumberAt(4, 4));
    }

    [Theory]
    [InlineData("1to12", 12)]
    [InlineData("13to24", 0)]
    [InlineData("", 0)]
    public void Only_the_first_dozen_logs_its_list(string button, int lines)
    {
        var aid = _host.Engine.CreateObject("Numbers").AddComponent<TestGrid>();
        _logs.Clear();
        aid.SendNumbersToServer(button);
        // The twelve lines are all "0", not the numbers 1 to 12; an unmatched or empty name logs
        // nothing.
        Assert.Equal(Enumerable.Repeat("0", lines), _logs.Messages);
    }
}

/// <summary>The developer aids live in a scene of their own, never in the players' table.</summary>
public sealed class TableTestGridSceneTests : IDisposable
{
    private readonly HeadlessTable _table = new();

    public void Dispose() => _table.Dispose();

    [Fact]
    public void The_players_table_holds_no_developer_aid_and_the_grid_scene_holds_them_all()
    {
        // Hidden objects are searched too, so an aid that is merely switched off would still fail
        // the test.
        Assert.Null(_table.Game.Engine.FindComponent<TestGridCell>(includeHidden: true));
        Assert.Null(_table.Game.Engine.FindComponent<TestGrid>(includeHidden: true));
        Assert.Null(_table.Game.Engine.FindComponent<TestPlayer>(includeHidden: true));

        _table.Game.Load(TableTestGridScene.Name);
        var panel = _table.Game.Engine.FindObject("Panel", includeHidden: true)!;
        Assert.Equal(25, panel.ChildCount);
        Assert.NotNull(_table.Game.Engine.FindComponent<TestPlayer>(includeHidden: true));
        _table.Game.Engine.FindObject("1to12")!.GetComponent<Button>()!.Click();
        // Counts only the "0" lines, because the game's log can hold other messages as well.
        Assert.Equal(12, _table.Game.Logs.Messages.Count(m => m == "0"));
    }
}

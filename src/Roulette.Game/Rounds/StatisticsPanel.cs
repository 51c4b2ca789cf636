using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The table's statistics: over its last 100 or 500 recorded rounds, how often each number, colour, parity,
/// dozen and column came up beside a fair wheel's expectation and 95 % band (hot and cold only outside it),
/// and the house edge of every bet kind.
/// </summary>
public sealed class StatisticsPanel : GameComponent
{
    public const int ShortWindow = 100;
    public const int LongWindow = 500;

    private readonly List<TextLabel> _cells = [];
    private readonly List<TextLabel> _groups = [];
    private TextLabel? _title;
    private IReadOnlyList<int> _numbers = [];

    /// <summary>The table whose numbers are shown; set by the screen that holds the panel.</summary>
    public Func<string?> TableId { get; set; } = () => null;

    public int Window { get; private set; } = ShortWindow;

    public WheelStatistics? Statistics { get; private set; }

    public Task Loading { get; private set; } = Task.CompletedTask;

    protected override void OnCreate()
    {
        var box = SceneObject.FindChild("Box");
        _title = box?.FindChild("Title")?.GetComponent<TextLabel>();
        for (var i = 0; box?.FindChild("Cell" + i) is { } cell; i++)
        {
            _cells.Add(cell.GetComponent<TextLabel>()!);
        }
        for (var i = 0; box?.FindChild("Group" + i) is { } group; i++)
        {
            _groups.Add(group.GetComponent<TextLabel>()!);
        }
        if (box?.FindChild("Edges")?.GetComponent<TextLabel>() is { } edges)
        {
            // One wrapped paragraph: fourteen lines would not fit under the counts.
            edges.Text = "House edge:   " + string.Join("   ", StatisticsText.HouseEdges());
        }
    }

    public void Open()
    {
        SceneObject.SetActive(true);
        Services.Sounds?.PlaySound(SoundIds.Click);
        Loading = StartSequence(LoadAsync).Task;
    }

    public void Close()
    {
        Services.Sounds?.PlaySound(SoundIds.Click);
        SceneObject.SetActive(false);
    }

    /// <summary>Switches between the last 100 and the last 500 rounds.</summary>
    public void ShowWindow(int window)
    {
        Services.Sounds?.PlaySound(SoundIds.Click);
        Window = window;
        Show();
    }

    private async Task LoadAsync()
    {
        var manager = Engine.Instances.Find<SessionManager>();
        var tableId = TableId();
        if (manager?.Session is not { } session || string.IsNullOrEmpty(tableId))
        {
            SetTitle("No table to count yet.");
            return;
        }
        SetTitle("Counting the table's rounds…");
        try
        {
            _numbers = await manager.Client.ListTableNumbersAsync(session, tableId, LongWindow);
            Show();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Table statistics not loaded: " + ErrorDescriber.Describe(e));
            SetTitle("Could not load the table's rounds: " + ErrorDescriber.Describe(e));
        }
    }

    private void Show()
    {
        var stats = Statistics = WheelStatistics.Of(_numbers, Window);
        SetTitle(StatisticsText.Title(Window, stats.Rounds));
        for (var i = 0; i < _cells.Count && i < stats.Numbers.Count; i++)
        {
            var outcome = stats.Numbers[i];
            _cells[i].Text = StatisticsText.Cell(outcome);
            _cells[i].Color = outcome.Mark switch
            {
                "hot" => RoundTrustColors.Alarm,
                "cold" => RoundTrustColors.Cold,
                _ => SceneKit.Ink,
            };
        }
        var groups = stats.Colors.Concat(stats.Parities).Concat(stats.Dozens).Concat(stats.Columns).ToList();
        for (var i = 0; i < _groups.Count && i < groups.Count; i++)
        {
            _groups[i].Text = StatisticsText.Line(groups[i]);
        }
    }

    private void SetTitle(string text)
    {
        if (_title is not null)
        {
            _title.Text = text;
        }
    }
}

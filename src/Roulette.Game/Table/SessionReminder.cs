using System.Globalization;
using Roulette.Engine.Core;

namespace Roulette.Game;

/// <summary>
/// Every N minutes at the table (the player's setting; none when 0) a notice shows the time played and the
/// net result since sitting down: the coins at the seat and on the layout now, less those at the first
/// reading. Coins brought to the table later count as a gain.
/// </summary>
public sealed class SessionReminder : GameComponent
{
    public TableController? Controller { get; set; }

    private double _start;
    private double _nextAt = double.MaxValue;
    private long? _firstCoins;
    private int _minutes = -1;

    protected override void OnStart() => _start = Engine.Clock.Time;

    protected override void OnUpdate()
    {
        if (Controller?.LocalCoins is { } coins)
            _firstCoins ??= coins;
        var minutes = Engine.Instances.Find<PlayerSettings>()?.ReminderMinutes ?? 0;
        if (minutes != _minutes)
        {
            // A new interval counts from now.
            _minutes = minutes;
            _nextAt = minutes == 0 ? double.MaxValue : Engine.Clock.Time + minutes * 60.0;
        }
        if (Engine.Clock.Time < _nextAt)
            return;
        _nextAt += minutes * 60.0;
        Controller?.Remind(Text(Engine.Clock.Time - _start, (Controller.LocalCoins ?? 0) - (_firstCoins ?? 0)));
    }

    /// <summary>"You have played 1 h 05 min: net result +120 coins."</summary>
    public static string Text(double seconds, long net)
    {
        var played = TimeSpan.FromSeconds(seconds);
        var time = played.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)played.TotalHours} h {played.Minutes:00} min")
            : string.Create(CultureInfo.InvariantCulture, $"{(int)played.TotalMinutes} min");
        var result = net.ToString("+#;-#;0", CultureInfo.InvariantCulture);
        return $"You have played {time}: net result {result} coins.";
    }
}

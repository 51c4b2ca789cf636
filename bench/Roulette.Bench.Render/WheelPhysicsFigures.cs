using System.Diagnostics;
using Roulette.Engine.Hosting;
using Roulette.Engine.Ui;
using Roulette.Game;

namespace Roulette.Bench.Render;

/// <summary>
/// The cost of one 0.02 s step of the table's wheel and ball (rim, cone, 38 pocket triggers, drop marker,
/// central pull, driven ball) on the real physics engine, beside an engine stepping nothing, measured in the
/// same run. Spins are run end to end (ride, drop, landing, reset), so the figure covers every phase.
/// </summary>
internal static class WheelPhysicsFigures
{
    public const double GoalMs = 0.25;
    private const int StepsPerSpin = 900; // 18 s: from the spin's start to the reset

    public static void Print(int spins)
    {
        var empty = Measure(withWheel: false, spins);
        var wheel = Measure(withWheel: true, spins);
        Console.WriteLine($"physics step     ball and wheel: mean {wheel.Mean:0.0000} ms, p99 {wheel.P99:0.0000} ms (goal ≤ {GoalMs} ms); " +
            $"empty engine step: mean {empty.Mean:0.0000} ms, p99 {empty.P99:0.0000} ms; {wheel.Steps} steps, {wheel.Landings} landings");
    }

    private static (double Mean, double P99, int Steps, int Landings) Measure(bool withWheel, int spins)
    {
        using var host = new HeadlessHost();
        var root = host.Engine.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        var parts = withWheel ? WheelLayout.Build(root, default) : null;
        host.Step(0.02f);

        // Warm-up until the JIT has compiled the hot paths in full (it tiers up in the background): at most 2 s or 60 spins.
        var warmUp = Stopwatch.StartNew();
        for (var i = 0; i < 60 && warmUp.Elapsed < TimeSpan.FromSeconds(2); i++) Spin(host, parts, i, null);

        var times = new List<double>(spins * StepsPerSpin);
        var landings = 0;
        for (var i = 0; i < spins; i++) landings += Spin(host, parts, i, times) ? 1 : 0;
        times.Sort();
        return (times.Average(), times[(int)(times.Count * 0.99)], times.Count, landings);
    }

    /// <summary>One spin from start to reset; true when the ball landed.</summary>
    private static bool Spin(HeadlessHost host, WheelParts? parts, int index, List<double>? times)
    {
        if (parts is not null)
        {
            parts.Ball.NumberFromServer = index % 2 == 0 ? "00" : (index % 37).ToString(System.Globalization.CultureInfo.InvariantCulture);
            parts.Wheel.OnPlayClickWheel();
        }
        for (var i = 0; i < StepsPerSpin; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step(0.02f);
            times?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        var landed = parts is not null && parts.Ball.LandedPocket.Length > 0;
        parts?.Wheel.ResetWheel();
        return landed;
    }
}

/*
 * Checks the engine's scheduler: sequences with waits, one-shot and repeating calls, cancelling,
 * ownership, and fixed physics steps. The earlier tests drive a whole HeadlessHost frame by frame.
 * The last three build a Scheduler on a ManualClock, where the test must call Advance first and
 * RunDue after it, since RunDue only runs what the clock has already reached. Expected times are
 * exact where the frame length is a binary fraction, and ranges where it is not.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;
using Roulette.Engine.Timing;

namespace Roulette.Engine.Tests.Timing;

public sealed class SchedulerTests
{
    /// <summary>
    /// Marks each stage of a sequence with the game time at which it resumed. Round runs up to its
    /// first wait inside StartSequence, so "begin" is marked at time 0.
    /// </summary>
    private sealed class Table : Component
    {
        public readonly List<(string What, double At)> Marks = [];

        public async Task Round()
        {
            Marks.Add(("begin", Engine.Clock.Time));
            await Delay(20);
            Marks.Add(("after 20", Engine.Clock.Time));
            await Delay(3);
            Marks.Add(("after 3", Engine.Clock.Time));
            await NextFrame();
            Marks.Add(("next frame", Engine.Clock.Time));
        }
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.125f)]
    [InlineData(0.015625f)]
    public void A_sequence_of_20_s_then_3_s_ends_at_exactly_23_s(float frame)
    {
        using var host = new HeadlessHost { FrameDelta = frame };
        var table = host.Engine.CreateObject("table").AddComponent<Table>();
        table.StartSequence(table.Round);

        // Half a second short of the first wait, only "begin" may be there. The next 4 s reach
        // 23.5, past the end at 23 and the one frame after it.
        host.RunFor(19.5);
        Assert.Single(table.Marks);
        host.RunFor(4);

        Assert.Equal([("begin", 0d), ("after 20", 20d), ("after 3", 23d), ("next frame", 23d + frame)], table.Marks);
    }

    [Fact]
    public void At_an_uneven_frame_rate_waits_keep_to_their_time_line()
    {
        using var host = new HeadlessHost { FrameDelta = 1f / 60f };
        var table = host.Engine.CreateObject("table").AddComponent<Table>();
        table.StartSequence(table.Round);
        host.RunFor(24);

        var after3 = table.Marks.Single(m => m.What == "after 3").At;
        // Two waits that each ran over to the next frame could add up to almost two frames of
        // delay. The bound allows one frame for both together, so the second wait must not build
        // on the lateness of the first.
        Assert.InRange(after3, 23, 23 + 1 / 60.0 + 1e-9);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_sequence_and_its_timed_calls()
    {
        using var host = new HeadlessHost { FrameDelta = 0.5f };
        var table = host.Engine.CreateObject("table").AddComponent<Table>();
        var sequence = table.StartSequence(table.Round);
        var calls = 0;
        table.Invoke(() => calls++, 5);
        table.InvokeRepeating(() => calls++, 1, 1);

        // The repeating call is due at 1 and 2, which makes two calls, while the single call at 5
        // and the 20 s wait are still pending when the owner goes.
        host.RunFor(2);
        Assert.Equal(2, calls);
        table.SceneObject.Destroy();
        // Runs well past 5 s and 20 s, so anything that outlived its owner would show up in calls
        // or Marks.
        host.RunFor(30);

        Assert.Equal(2, calls);
        Assert.Single(table.Marks);
        Assert.False(sequence.IsRunning);
        Assert.Equal(0, host.Engine.Scheduler.PendingCount);
    }

    [Fact]
    public void Timed_calls_run_in_due_order_repeat_and_cancel()
    {
        using var host = new HeadlessHost { FrameDelta = 0.25f };
        var s = host.Engine.Scheduler;
        var log = new List<string>();
        s.After(2, () => log.Add($"two@{host.Engine.Clock.Time}"));
        s.After(1, () => log.Add($"one@{host.Engine.Clock.Time}"));
        // The first call is due at once but runs in the first frame, at 0.25. Later ones count
        // from the due time 0 and not from 0.25, hence 4 and 8.
        var ping = s.Every(0, 4, () => log.Add($"ping@{host.Engine.Clock.Time}"));
        var cancelled = s.After(1.5, () => log.Add("never"));
        cancelled.Cancel();

        host.RunFor(8.5);
        ping.Cancel();
        // Without the cancel, this stretch up to 16.5 would log further pings at 12 and 16.
        host.RunFor(8);

        Assert.Equal(["ping@0.25", "one@1", "two@2", "ping@4", "ping@8"], log);
    }

    [Fact]
    public void A_loop_of_zero_waits_yields_between_frames()
    {
        using var host = new HeadlessHost();
        var count = 0;
        async Task Spin()
        {
            while (true)
            {
                count++;
                // A zero wait must still give control back. If it completed on the spot, this loop
                // would never return and the test would hang.
                await host.Engine.Scheduler.Delay(0);
            }
        }
        host.Engine.Scheduler.StartSequence(null, Spin);
        host.RunFrames(3);
        // One count comes from the start of the sequence and up to one from each of the three
        // frames.
        Assert.InRange(count, 3, 4);
    }

    [Fact]
    public void Physics_steps_follow_game_time_in_fixed_steps_with_a_cap()
    {
        using var host = new HeadlessHost();
        var clock = host.Engine.Clock;
        // 25 steps in 0.5 s means a physics step of 0.02 s.
        host.RunFrames(10, 0.05f); // 0.5 s: 25 steps
        Assert.Equal(25, clock.PhysicsStepCount);
        host.Step(10f); // capped delta: at most 8 steps
        Assert.Equal(25 + 8, clock.PhysicsStepCount);
        host.RunFrames(60, 1f / 60f); // 1 s: 50 steps
        // 1/60 is not exact in binary, so the last step may fall just short of the end of the
        // second; 49 or 50 steps are both right.
        Assert.InRange(clock.PhysicsStepCount, 25 + 8 + 49, 25 + 8 + 50);
    }

    [Fact]
    public void A_scheduler_on_a_manual_clock_runs_waits_and_next_frame_waits_as_the_test_steps_it()
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        var marks = new List<(string What, double At, long Frame)>();
        void Mark(string what) => marks.Add((what, clock.Time, clock.FrameCount));
        async Task Round()
        {
            await scheduler.Delay(2);
            Mark("after 2");
            await scheduler.NextFrame();
            Mark("next frame");
            await scheduler.Delay(-5); // a negative wait counts as none: it is not a next-frame wait
            Mark("after none");
        }
        // Started before the repeating call, so its wait until 2 is registered first. That is why
        // "after 2" comes ahead of the tick due at the same time.
        scheduler.StartSequence(null, Round);
        scheduler.Every(1, 1, () => Mark("tick"));

        for (var i = 0; i < 3; i++)
        {
            clock.Advance(1);
            scheduler.RunDue();
        }

        // "after none" carries the same time and frame as "next frame", yet follows the tick: the
        // negative wait ends within the same run.
        Assert.Equal([("tick", 1d, 1L), ("after 2", 2d, 2L), ("tick", 2d, 2L), ("next frame", 3d, 3L), ("tick", 3d, 3L), ("after none", 3d, 3L)], marks);
    }

    [Fact]
    public void The_next_due_time_is_the_earliest_pending_call_and_now_for_a_next_frame_wait()
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        Assert.Null(scheduler.NextDue);
        scheduler.After(3, () => { });
        scheduler.Every(1.5, 10, () => { });
        Assert.Equal(1.5, scheduler.NextDue);
        clock.Advance(2);
        scheduler.RunDue();
        Assert.Equal(3, scheduler.NextDue);   // the repeating call is next due at 11.5
        async Task WaitAFrame() => await scheduler.NextFrame();
        scheduler.StartSequence(null, WaitAFrame);
        // A next-frame wait reports the current clock time, 2, which is earlier than the call due
        // at 3.
        Assert.Equal(2, scheduler.NextDue);
    }

    [Fact]
    public void A_scheduler_of_its_own_runs_calls_made_on_another_thread_at_its_next_run()
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        var ran = 0;
        var other = new Thread(() => scheduler.After(0, () => ran++));
        other.Start();
        // The join has a limit, so a scheduler that blocked the other thread fails the test
        // instead of hanging it. After it, ran is only touched by this thread.
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));

        // Even a call due at once must not run on the thread that asked for it; it waits for
        // RunDue.
        Assert.Equal(0, ran);
        clock.Advance(0.1);
        scheduler.RunDue();
        Assert.Equal(1, ran);
    }
}

using System.Numerics;
using Roulette.Engine.Physics;
using Roulette.Engine.Ui;
using Xunit.Abstractions;
using Numbers = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game.Tests.Table;

/// <summary>The ball on the real physics engine, stepped at 0.02 s: where and when it comes to rest.</summary>
public sealed class BallLandingTests(ITestOutputHelper output)
{
    /// <summary>The spin starts 2 s after the result and the wheel is reset at 20 s: the ball has 18 s.</summary>
    private const double SpinWindow = 18.0;

    [Fact]
    public void Every_number_lands_in_its_own_pocket_on_a_first_and_a_second_spin()
    {
        var worst = 0.0;
        var worstNumber = -1;
        var failures = new List<string>();
        for (var n = 0; n < Numbers.PocketCount; n++)
        {
            using var rig = new WheelRig(new Vector2(-300, 40));
            for (var spin = 1; spin <= 2; spin++)
            {
                var landed = rig.Spin(n, SpinWindow);
                var expected = WheelPockets.PocketName(n);
                if (landed is null)
                {
                    failures.Add($"{Numbers.Label(n)} spin {spin}: never landed");
                }
                else if (rig.Ball.LandedPocket != expected)
                {
                    failures.Add($"{Numbers.Label(n)} spin {spin}: landed in {rig.Ball.LandedPocket}");
                }
                else
                {
                    // At rest: the ball's image hidden, the pocket's own ball image shown, the body frozen.
                    Assert.True(rig.Parts.Pockets[n].GetChild(0).ActiveSelf);
                    Assert.False(rig.Ball.GetComponent<Image>()!.Enabled);
                    Assert.True(rig.Ball.GetComponent<PhysicsBody>()!.IsFrozen);
                    var lag = 2 + landed.Value;
                    if (lag > worst) (worst, worstNumber) = (lag, n);
                }
                rig.Host.RunFor(1, 0.02f); // resting in the pocket while the wheel turns on
                rig.Wheel.ResetWheel();
                rig.Steps(1);
            }
        }
        output.WriteLine($"worst landing: {worst:0.00} s after the result (number {Numbers.Label(worstNumber)}), results shown at 20 s");
        Assert.Empty(failures);
        Assert.InRange(worst, 2, 20);
    }
}

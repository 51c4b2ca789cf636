/*
 * Checks the wheel's artwork against the pocket geometry by sampling one pixel per number, checks
 * that the other round pictures resolve to files of a sensible size, and checks how an angle maps
 * to a number. Pictures are found through the asset catalogue.
 */
using Roulette.Game;
using Raylib_cs;
using Roulette.Desktop.Assets;
using Numbers = Roulette.Protocol.Table.Wheel;

namespace Roulette.Desktop.Tests;

/// <summary>The drawn wheel and the physics pockets agree: each pocket trigger lies over its own painted colour.</summary>
public sealed class WheelArtTests
{
    [Fact]
    public void Every_pocket_angle_of_the_physics_wheel_shows_its_numbers_colour_on_the_drawn_wheel()
    {
        var file = AssetCatalog.Default().PictureFile("table/wheel");
        Assert.NotNull(file);
        var image = Raylib.LoadImage(file);
        try
        {
            // The radius of 250 below is used directly as picture pixels, so it only reaches the
            // pocket floor at this picture size.
            Assert.Equal(768, image.Width);
            var wrong = new List<string>();
            for (var n = 0; n < Numbers.PocketCount; n++)
            {
                // The pocket floor, where the ball lands: the picture's y points down, the scene's up.
                var at = WheelPockets.LocalCentre(n, 250);
                var colour = Raylib.GetImageColor(image, (int)(image.Width / 2f + at.X), (int)(image.Height / 2f - at.Y));
                // Red must lead both other channels by more than 30, green must lead red by more
                // than 20, and black needs every channel below 90. (200,180,60) passes none of
                // these and becomes "unclear", which is then listed as wrong.
                var seen = colour.R > colour.G + 30 && colour.R > colour.B + 30 ? "Red"
                    : colour.G > colour.R + 20 && colour.G > colour.B ? "Green"
                    : Math.Max(colour.R, Math.Max(colour.G, colour.B)) < 90 ? "Black" : $"unclear ({colour.R},{colour.G},{colour.B})";
                if (seen != Numbers.ColorName(n)) wrong.Add($"{Numbers.Label(n)}: {seen}");
            }
            Assert.Empty(wrong);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData("table/wheel_bowl")]
    [InlineData("table/wheel_turret")]
    [InlineData("table/clock_face")]
    [InlineData("table/clock_alert")]
    [InlineData("table/overlay_sign")]
    [InlineData("table/result_effect")]
    [InlineData("lastnumbers/flash")]
    public void The_round_pictures_are_shipped(string path)
    {
        var file = AssetCatalog.Default().PictureFile(path);
        Assert.NotNull(file);
        // A size that can't be read becomes 0 by 0 and fails the range checks.
        var (width, height) = AssetCatalog.PngSize(file) ?? (0, 0);
        Assert.InRange(width, 64, 1024);
        Assert.InRange(height, 64, 1024);
    }

    /// <summary>
    /// 9.47 degrees is one of 38 equal steps, so 28 and 2 are the neighbours of 0 on either side
    /// and 180 is 19 steps round. 364 wraps to 4, less than half a step from 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(9.47f, 28)]
    [InlineData(180f, 37)]
    [InlineData(-9.47f, 2)]
    [InlineData(360f + 4f, 0)]
    public void The_number_under_an_angle_follows_the_wheel_order(float degrees, int number) =>
        Assert.Equal(number, WheelPockets.NumberAt(degrees));
}

/*
 * Checks the art and sound files behind the client against fixed lists of paths. The arrays hold
 * names, Pictures() and Sounds() turn them into resource paths, and xUnit runs a theory once per
 * path, so a missing file fails under its own name. The other tests compare picture sizes with
 * border widths, add up the bytes under the catalog's root and hand malformed paths to Resolve.
 * They share one static catalog.
 */
using Roulette.Desktop.Assets;

namespace Roulette.Desktop.Tests;

/// <summary>The shipped art and sounds: every resource path the game uses has a readable file behind it.</summary>
public sealed class AssetTests
{
    private static readonly AssetCatalog _catalog = AssetCatalog.Default();

    /// <summary>
    /// These are file names, not display text: a spelling such as "jpan" has to match the file, so
    /// changing it here alone makes its case fail.
    /// </summary>
    private static readonly string[] _flags =
    [
        "bangladesh", "belgium", "canada", "cuba", "czechrepublic", "denmark", "finland", "france", "germany", "iceland", "india",
        "indonasia", "ireland", "jamaica", "jpan", "netherlands", "norway", "pakistan", "poland", "russia", "slovakia", "spain",
        "sweeden", "thailand", "tunsania", "uk", "usa",
    ];

    /// <summary>
    /// Seven single names and three runs numbered 1 to 7 give 28 pictures, from "swag" to "love7".
    /// </summary>
    private static readonly string[] _inapps =
    [
        "swag", "wow", "angry", "kisi", "happy", "sad", "cry",
        .. Enumerable.Range(1, 7).Select(i => $"fruite{i}"), .. Enumerable.Range(1, 7).Select(i => $"juice{i}"),
        .. Enumerable.Range(1, 7).Select(i => $"love{i}"),
    ];

    /// <summary>
    /// Unlike the flags, these already carry their folder, so Pictures() adds them without a
    /// prefix.
    /// </summary>
    private static readonly string[] _ui =
    [
        "ui/spinner", "ui/coin", "ui/background", "ui/panel", "ui/button", "ui/button_primary", "ui/input", "ui/slider_track",
        "ui/slider_fill", "ui/slider_handle", "ui/close", "ui/intro/0", "ui/intro/1", "ui/intro/2", "ui/logo/0", "ui/logo/1",
        "ui/logo/2", "ui/logo/3", "table/felt", "table/wheel", "table/ball", "table/pocket_highlight", "table/layout",
        "table/chip_ring", "table/house", "table/result_box", "table/bubble", "table/max_normal", "table/max_red",
        "table/chat_button", "table/gift_button", "table/send",
    ];

    private static readonly string[] _lobby =
    [
        "lobby/card_roulette", "lobby/icon_watch", "lobby/icon_settings", "lobby/icon_rateus", "lobby/icon_privacy",
        "lobby/icon_logout", "lobby/icon_chat", "lobby/icon_gifts", "lobby/freechips_on", "lobby/freechips_off",
        "lobby/prize_wheel", "lobby/prize_pointer", "lobby/prize_spin", "lobby/profile_back", "lobby/state_selected",
        "lobby/state_purchased", "lobby/state_neutral", "lobby/pack_chat", "lobby/pack_gift", "lobby/burst_coin",
        "ads/house_0", "ads/house_1", "ads/house_2", "ads/house_3",
    ];

    private static readonly string[] _sounds =
    [
        "click", "reset", "warning", "clock", "bet", "win_number", "wheel", "ball1", "ball2", "betting_open", "win", "lose", "free_chips",
        "lobby_music",
    ];

    /// <summary>
    /// Gives 38 names, "0" to "36" and then "00", which is appended as text because as a number it
    /// would be the same as 0.
    /// </summary>
    private static IEnumerable<string> Numbers() => Enumerable.Range(0, 37).Select(n => n.ToString()).Append("00");

    public static TheoryData<string> Pictures() =>
    [
        .. Enumerable.Range(1, 8).Select(i => $"images/avatar{i}"),
        .. _flags.Select(f => $"flags/{f}"),
        .. _inapps.Select(i => $"inapps/{i}"),
        .. new[] { 5, 10, 50, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000 }.Select(v => $"Chips/{v}"),
        .. Enumerable.Range(0, 10).Select(d => $"clock/{d}"),
        .. Numbers().Select(n => $"winNumber/{n}"),
        "lastnumbers/red", "lastnumbers/black", "lastnumbers/green",
        .. _ui,
        .. _lobby,
    ];

    /// <summary>
    /// 14 named sounds and 38 spoken numbers make 52 cases, the last being "sounds/numbers/00".
    /// </summary>
    public static TheoryData<string> Sounds() =>
        [.. _sounds.Select(s => $"sounds/{s}"), .. Numbers().Select(n => $"sounds/numbers/{n}")];

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_picture_path_has_a_png_with_a_sensible_size(string path)
    {
        var file = _catalog.PictureFile(path);

        Assert.NotNull(file);
        var size = AssetCatalog.PngSize(file);
        Assert.NotNull(size);
        // InRange includes both ends, so a picture may fill the 1920 by 1080 canvas exactly, as
        // the background does.
        Assert.InRange(size.Value.Width, 16, 1920);
        Assert.InRange(size.Value.Height, 16, 1080);
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_path_has_a_short_pcm_wav(string path)
    {
        var file = _catalog.SoundFile(path);

        Assert.NotNull(file);
        var seconds = MediaInfo.WavSeconds(File.ReadAllBytes(file));
        Assert.NotNull(seconds);
        // The range has to cover both a click and the lobby music, hence the wide span in seconds.
        Assert.InRange(seconds.Value, 0.05f, 16f);
    }

    [Fact]
    public void The_backdrop_fills_the_canvas_and_stretchable_pieces_keep_their_corners()
    {
        Assert.Equal((1920, 1080), AssetCatalog.PngSize(_catalog.PictureFile("ui/background")!));
        foreach (var piece in new[] { "ui/panel", "ui/button", "ui/button_primary", "ui/input", "ui/slider_track", "ui/slider_fill" })
        {
            var border = _catalog.BorderOf(piece);
            var size = AssetCatalog.PngSize(_catalog.PictureFile(piece)!)!.Value;
            // The border is taken from both opposite sides, so it may be at most half the shorter
            // side: a piece of 64 by 40 allows 1 to 20.
            Assert.InRange(border, 1, Math.Min(size.Width, size.Height) / 2);
        }
        Assert.Equal(0, _catalog.BorderOf("table/wheel"));
    }

    [Fact]
    public void The_art_and_sound_stay_a_few_megabytes()
    {
        var bytes = Directory.EnumerateFiles(_catalog.Root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

        // The limit is 8,388,608 bytes, counting every file under the root whether listed above or
        // not; the lower bound of 1 fails an empty folder.
        Assert.InRange(bytes, 1, 8L * 1024 * 1024);
    }

    /// <summary>
    /// Refusal means a null result, not an exception. The empty path, the backslash and the doubled
    /// slash are refused too, although they do not climb out with "..".
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("flags/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("flags\\canada")]
    [InlineData("")]
    [InlineData("flags//canada")]
    public void Paths_that_leave_the_assets_folder_are_refused(string path) => Assert.Null(_catalog.Resolve(path));
}

/*
 * Tests how resource paths are cleaned, how sprites, sounds and pictures load and are cached, and
 * how templates are copied. A HeadlessHost supplies the engine, and a HeadlessResourceProvider set
 * as Resources.Provider holds the known items and counts loads, which shows whether a request was
 * answered from the cache. Templates need no provider: a builder is registered under a path, and
 * Instantiate makes objects from it.
 */
using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tests.Resources;

public sealed class ResourceTests
{
    /// <summary>
    /// Both kinds of slash become "/", while empty and "." parts and outer spaces go. A ".." part
    /// gives null even in the middle, as does a drive letter.
    /// </summary>
    [Theory]
    [InlineData("images/avatar1", "images/avatar1")]
    [InlineData("./images//avatar1", "images/avatar1")]
    [InlineData("/Chips/5", "Chips/5")]
    [InlineData("clock\\3", "clock/3")]
    [InlineData("  flags/fr ", "flags/fr")]
    [InlineData("../secret", null)]
    [InlineData("images/../../etc/passwd", null)]
    [InlineData("C:/windows", null)]
    [InlineData("", null)]
    public void Paths_are_normalised_and_escapes_refused(string path, string? expected) =>
        Assert.Equal(expected, ResourcePath.Normalize(path));

    [Fact]
    public void Sprites_and_sounds_load_by_path_are_cached_and_missing_ones_give_none()
    {
        using var host = new HeadlessHost();
        var provider = new HeadlessResourceProvider().AddSprite("images/avatar1", 128, 96).AddSound("sounds/click", 0.2f);
        host.Engine.Resources.Provider = provider;

        var a = host.Engine.Resources.LoadSprite("images/avatar1");
        var b = host.Engine.Resources.LoadSprite("./images//avatar1");
        Assert.Same(a, b);
        Assert.Equal((128, 96), (a!.PixelWidth, a.PixelHeight));
        // Two spellings that normalise to one path caused a single load.
        Assert.Equal(1, provider.SpriteLoads);
        Assert.Null(host.Engine.Resources.LoadSprite("images/none"));
        Assert.Null(host.Engine.Resources.LoadSprite("../images/avatar1"));
        Assert.Equal(0.2f, host.Engine.Resources.LoadSound("sounds/click")!.Length);
    }

    private sealed class Chip : Component
    {
        public int Value;
        /// <summary>
        /// -1 tells an OnCreate that did not run from one that saw the default 0.
        /// </summary>
        public int ValueAtCreation = -1;
        protected override void OnCreate() => ValueAtCreation = Value;
    }

    [Fact]
    public void Templates_make_independent_copies_whose_creation_step_sees_the_builder_fields()
    {
        using var host = new HeadlessHost();
        var res = host.Engine.Resources;
        res.RegisterTemplate("Chips/chip", root =>
        {
            root.AddComponent<RectPlacement>().SizeDelta = new Vector2(40, 40);
            // Value is set after AddComponent returns, so OnCreate has to wait until the builder
            // is done; run at once, it would record 0.
            root.AddComponent<Chip>().Value = 50;
            host.Engine.CreateObject("label", root).AddComponent<TextLabel>().Text = "50";
        });
        var parent = host.Engine.CreateObject("spot");

        var one = res.Instantiate("Chips/chip", parent)!;
        var two = res.LoadTemplate("/Chips/chip")!.Instantiate(new Vector2(10, 20));
        // The copies must not share children: two is checked below for the old text.
        one.FindChild("label")!.GetComponent<TextLabel>()!.Text = "changed";

        // The object takes its name from the last part of the template path.
        Assert.Equal("chip", one.Name);
        Assert.Same(parent, one.Parent);
        Assert.Equal(new Vector2(10, 20), two.Position);
        Assert.Equal(50, one.GetComponent<Chip>()!.ValueAtCreation);
        Assert.Equal("50", two.FindChild("label")!.GetComponent<TextLabel>()!.Text);
        Assert.Null(res.Instantiate("Chips/missing"));
    }

    [Fact]
    public void Picture_downloads_accept_only_http_and_share_one_request_per_url()
    {
        using var host = new HeadlessHost();
        var provider = new HeadlessResourceProvider().AddPicture("https://pictures.test/a.png", 64, 64);
        host.Engine.Resources.Provider = provider;
        var limit = TimeSpan.FromSeconds(5);

        var first = host.RunUntilComplete(host.Engine.Resources.DownloadPictureAsync("https://pictures.test/a.png"), limit);
        var again = host.RunUntilComplete(host.Engine.Resources.DownloadPictureAsync("https://pictures.test/a.png"), limit);
        var refused = host.RunUntilComplete(host.Engine.Resources.DownloadPictureAsync("file:///etc/passwd"), limit);

        Assert.Equal(64, first!.PixelWidth);
        Assert.Same(first, again);
        // Three requests, one download: the second was answered from the first, and the file
        // address was refused without adding to the provider's count.
        Assert.Equal(1, provider.Downloads);
        Assert.Null(refused);
    }
}

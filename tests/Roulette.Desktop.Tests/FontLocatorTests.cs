/*
 * Checks the order in which FontLocator.Find looks for a font, with a set of paths in place of the
 * disk and a lambda in place of fontconfig.
 */
using Roulette.Desktop.Rendering;

namespace Roulette.Desktop.Tests;

public sealed class FontLocatorTests
{
    [Theory]
    [InlineData(new[] { "/b.ttf", "/c.ttf" }, null, "/b.ttf")]
    [InlineData(new string[0], "/fc/sans.ttf", "/fc/sans.ttf")]
    [InlineData(new string[0], "/fc/sans.otf", null)]   // only TrueType files are loaded
    [InlineData(new string[0], null, null)]             // nothing: the built-in font
    public void The_first_existing_candidate_wins_then_fontconfig(string[] existing, string? fontconfig, string? expected)
    {
        string[] candidates = ["/a.ttf", "/b.ttf", "/c.ttf"];
        var files = new HashSet<string>(existing);
        // Fontconfig's file counts as existing, so the .otf case gives null because of its type,
        // not because it is missing.
        if (fontconfig is not null) files.Add(fontconfig);

        Assert.Equal(expected, FontLocator.Find(candidates, files.Contains, () => fontconfig));
    }
}

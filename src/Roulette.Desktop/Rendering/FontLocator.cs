/*
 * Locates a font file by walking a fixed list of paths and starts the fc-match program only when
 * none of them exists. FindRegular and FindBold each pair a list and a fontconfig pattern with
 * Find, which does the choosing. Find takes its file check and its fontconfig query as delegates,
 * so the choice itself touches neither disk nor processes. Null means no usable font, and callers
 * must accept it.
 */
using System.Diagnostics;

namespace Roulette.Desktop.Rendering;

/// <summary>Finds a TrueType font on the machine: the usual DejaVu and Liberation places first, then fontconfig.</summary>
public static class FontLocator
{
    public static readonly IReadOnlyList<string> Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    /// <summary>
    /// Order is preference here too; when all miss, fontconfig is asked for "sans:bold".
    /// </summary>
    public static readonly IReadOnlyList<string> BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    ];

    /// <summary>The first existing candidate, else what fontconfig offers for "sans" (TrueType only), else null.</summary>
    public static string? Find(IReadOnlyList<string> candidates, Func<string, bool> exists, Func<string?> fontconfig)
    {
        foreach (var c in candidates)
            if (exists(c)) return c;
        var fc = fontconfig();
        // The extension test ignores case, so "X.TTF" passes while an .otf or .ttc answer gives
        // null.
        return fc is not null && fc.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && exists(fc) ? fc : null;
    }

    public static string? FindRegular() => Find(Candidates, File.Exists, () => AskFontconfig("sans"));

    public static string? FindBold() => Find(BoldCandidates, File.Exists, () => AskFontconfig("sans:bold"));

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            // ExitCode may be read only after the process has ended, so the wait must come first;
            // a timeout, failure or blank answer all become null.
            return p.WaitForExit(3000) && p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }
}

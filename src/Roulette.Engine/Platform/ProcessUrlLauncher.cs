using System.ComponentModel;
using Roulette.Engine.Logging;

namespace Roulette.Engine.Platform;

/// <summary>
/// Opens addresses with the platform's opener program: xdg-open on Linux, open on macOS, the URL
/// protocol handler through rundll32 on Windows. The address is one argument of a list; no shell runs.
/// </summary>
public sealed class ProcessUrlLauncher : IUrlLauncher
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(30);
    private readonly string _program;
    private readonly string[] _leadingArguments;

    /// <param name="program">The opener; null picks the platform's own.</param>
    public ProcessUrlLauncher(string? program = null)
    {
        if (program is not null)
        {
            _program = program;
            _leadingArguments = [];
        }
        else if (OperatingSystem.IsWindows())
        {
            _program = "rundll32.exe";
            _leadingArguments = ["url.dll,FileProtocolHandler"];
        }
        else
        {
            _program = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            _leadingArguments = [];
        }
    }

    public async Task<bool> LaunchAsync(Uri url)
    {
        try
        {
            var result = await ProcessRunner.RunAsync(_program, [.. _leadingArguments, url.AbsoluteUri], null, _timeout);
            if (result.ExitCode == 0) return true;
            Log.Warning($"Opening {url.AbsoluteUri} failed: {_program} exited with code {result.ExitCode}", "platform");
            return false;
        }
        catch (Exception e) when (e is Win32Exception or TimeoutException or InvalidOperationException)
        {
            Log.Warning($"Opening {url.AbsoluteUri} failed: {e.Message}", "platform");
            return false;
        }
    }
}

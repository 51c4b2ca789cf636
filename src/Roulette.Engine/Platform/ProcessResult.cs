
namespace Roulette.Engine.Platform;

/// <summary>What a finished process returned: its exit code and its captured output.</summary>
public readonly record struct ProcessResult(int ExitCode, string StandardOutput, string StandardError);

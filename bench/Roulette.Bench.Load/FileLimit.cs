using System.Runtime.InteropServices;

namespace Roulette.Bench.Load;

/// <summary>Raises this process's soft limit of open files up to its hard limit (Linux).</summary>
internal static class FileLimit
{
    private const int RlimitNofile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetRLimit(int resource, ref RLimit limit);

    /// <summary>Returns (soft, hard) after raising the soft limit; (0, 0) where the call is not available.</summary>
    public static (ulong Soft, ulong Hard) RaiseToHard()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (0, 0);
        }
        if (GetRLimit(RlimitNofile, out var limit) != 0)
        {
            return (0, 0);
        }
        if (limit.Current < limit.Max)
        {
            var raised = limit with { Current = limit.Max };
            if (SetRLimit(RlimitNofile, ref raised) == 0)
            {
                limit = raised;
            }
        }
        return (limit.Current, limit.Max);
    }
}

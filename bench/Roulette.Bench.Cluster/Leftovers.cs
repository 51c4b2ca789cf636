using System.Runtime.InteropServices;

namespace Roulette.Bench.Cluster;

/// <summary>
/// What a run has started outside its own process (servers, load processes, PostgreSQL, Redis): undone on
/// Ctrl-C or a termination signal too, when the normal disposal never runs. Each entry is removed once it
/// was disposed normally.
/// </summary>
internal static class Leftovers
{
    private static readonly Lock _gate = new();
    private static readonly Lock _undoing = new();
    private static readonly List<Action> _undo = [];
    // Kept in a field so the registrations live as long as the process.
    private static readonly PosixSignalRegistration[] _signals =
    [
        PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => UndoAll()),
        PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => UndoAll()),
        PosixSignalRegistration.Create(PosixSignal.SIGHUP, _ => UndoAll()),
    ];

    static Leftovers()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => UndoAll();
    }

    public static IDisposable Track(Action undo)
    {
        lock (_gate)
        {
            _undo.Add(undo);
        }
        return new Entry(undo);
    }

    public static void UndoAll()
    {
        // A second caller (the process's exit while a signal's cleanup still runs) waits until those steps are done,
        // so the process does not end half-way through them.
        lock (_undoing)
        {
            Action[] all;
            lock (_gate)
            {
                all = [.. _undo];
                _undo.Clear();
            }
            foreach (var undo in all.Reverse())
            {
                try
                {
                    undo();
                }
                catch (Exception e)
                {
                    // Whatever one step throws, the others still run.
                    Console.Error.WriteLine($"cleanup: {e.GetType().Name}: {e.Message}");
                }
            }
        }
    }

    /// <summary>
    /// Deletes a directory whose last writer may only just have stopped, or that a signal's cleanup is deleting at the
    /// same moment; a few tries, then it is left.
    /// </summary>
    public static void DeleteDirectory(string path)
    {
        for (var attempt = 0; attempt < 5 && Directory.Exists(path); attempt++)
        {
            try
            {
                Directory.Delete(path, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(200);
            }
        }
    }

    private sealed class Entry(Action undo) : IDisposable
    {
        public void Dispose()
        {
            lock (_gate)
            {
                _undo.Remove(undo);
            }
        }
    }
}

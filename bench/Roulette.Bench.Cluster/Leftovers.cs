namespace Roulette.Bench.Cluster;

/// <summary>
/// What a run has started outside its own process (servers, load processes, PostgreSQL, Redis): undone on
/// Ctrl-C or a termination signal too, when the normal disposal never runs. Each entry is removed once it
/// was disposed normally.
/// </summary>
internal static class Leftovers
{
    private static readonly Lock _gate = new();
    private static readonly List<Action> _undo = [];

    static Leftovers()
    {
        Console.CancelKeyPress += (_, _) => UndoAll();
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
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
            {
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

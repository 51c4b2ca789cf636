namespace Roulette.Bench.Cluster;

/// <summary>
/// Where each player of a run sits and which server process its socket goes to. Players come in blocks, one per
/// table: the first four of a block sit at that table, the rest stay idle, so seated players are spread evenly
/// over the load processes. The four players of a table connect to four different server processes (when there
/// are that many), so a table's pushes cross processes as they do for players of a real cluster.
/// </summary>
internal sealed record PlayerLayout(int Players, int Seated, int Servers)
{
    public const int PlayersPerTable = 4;

    public int Tables => Seated / PlayersPerTable;

    /// <summary>Players per table block: its four seated players and the idle ones beside them.</summary>
    public int Block => Tables == 0 ? Math.Max(1, Players) : Players / Tables;

    /// <summary>The table the player sits at, or null for an idle player.</summary>
    public int? TableOf(int player) =>
        player / Block < Tables && player % Block < PlayersPerTable ? player / Block : null;

    public int FirstPlayerOf(int table) => table * Block;

    /// <summary>The server process of the player's socket: the block number shifts the round-robin, so no process is left without seated players.</summary>
    public int ServerOf(int player) => (player % Servers + player / Block) % Servers;

    /// <summary>Contiguous player ranges, one per load process, cut at block boundaries so each table's players share one process.</summary>
    public IReadOnlyList<(int From, int To)> Slices(int workers)
    {
        var blocks = (Players + Block - 1) / Block;
        var perWorker = (blocks + workers - 1) / workers;
        var slices = new List<(int, int)>();
        for (var w = 0; w < workers; w++)
        {
            var from = Math.Min(Players, w * perWorker * Block);
            var to = Math.Min(Players, (w + 1) * perWorker * Block);
            if (to > from)
            {
                slices.Add((from, to));
            }
        }
        return slices;
    }
}

namespace Roulette.Soak;

/// <summary>How the driver takes a player off the network.</summary>
internal enum DisconnectKind
{
    /// <summary>Closes the socket with the handshake and comes back within the seat's grace.</summary>
    Close,
    /// <summary>Drops the connection without a word and reconnects at once.</summary>
    Abort,
    /// <summary>Stops reading and sending until the table counts it as gone, then reconnects.</summary>
    Silent,
    /// <summary>Drops the connection and comes back only after the grace, when the seat is given up.</summary>
    Late,
}

namespace Roulette.Game;

/// <summary>Fills the quick-message and gift pickers and the chat input (ChatHolder).</summary>
internal static class TableChatLayout
{
    public static void Build(TableSceneParts parts) { }
}

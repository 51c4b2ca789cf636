namespace Roulette.Game;

// Quick messages and gifts shown at the seats.
public sealed partial class TableController
{
    /// <summary>693: a quick message in the sender's seat bubble.</summary>
    public void ShowChatOnAvatar(string json) { }

    /// <summary>691: a gift flying to the receiving seats.</summary>
    public void SendGiftToAvatars(string json) { }
}

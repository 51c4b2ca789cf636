namespace Roulette.Protocol.Bodies;

/// <summary>691: a gift flying from the sender's seat to the receiving seats.</summary>
public sealed record GiftRecieverRoot
{
    public string ItemData { get; init; } = "";
    public int Sender { get; init; }
    public int[]? Reciever { get; init; }

    public GiftRecieverRoot() { }

    public GiftRecieverRoot(string itemData, int sender, int[] reciever)
        => (ItemData, Sender, Reciever) = (itemData, sender, reciever);
}

/// <summary>693: a quick message shown at the sender's seat.</summary>
public sealed record ChatRecieverRoot
{
    public string ItemData { get; init; } = "";
    public int Sender { get; init; }
    public int[]? Reciever { get; init; }

    public ChatRecieverRoot() { }

    public ChatRecieverRoot(string itemData, int sender, int[] reciever)
        => (ItemData, Sender, Reciever) = (itemData, sender, reciever);
}

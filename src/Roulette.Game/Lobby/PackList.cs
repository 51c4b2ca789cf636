using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// A list of packs in the lobby that the player unlocks by watching an advert: chat packs or emoji items. Each
/// pack object (tagged, named after the pack) has a button at child 1 whose child 0 is its label. An unlock is
/// recorded on the server, so the pack stays owned after a restart.
/// </summary>
public abstract class PackList : GameComponent
{
    public const string PurchasedText = "Purchased";

    protected abstract string Tag { get; }
    protected abstract string RecordRpc { get; }
    protected abstract string RecordMember { get; }
    protected abstract string RecordFailedLog { get; }
    /// <summary>The marker value that means an unlock is pending.</summary>
    public abstract int PendingValue { get; }

    protected abstract bool Owns(PackOwnership ownership, string name);
    protected abstract void MarkOwned(PackOwnership ownership, string name);
    protected abstract void ClearContents(PackOwnership ownership);
    protected abstract void AddContents(PackOwnership ownership, string name);

    /// <summary><see cref="PendingValue"/> while an advert is watched for <see cref="PendingName"/>, else 0.</summary>
    public int PendingMarker { get; set; }
    public string PendingName { get; set; } = "";

    /// <summary>The last server record, for a host that waits on it.</summary>
    public Task RecordTask { get; private set; } = Task.CompletedTask;

    protected override void OnCreate() => Engine.Instances.Register(this);

    /// <summary>Rebuilds the owned contents and the buttons' looks; a pack object without its button fails the task.</summary>
    public Task<bool> Refresh()
    {
        var ownership = Ownership();
        ClearContents(ownership);
        foreach (var pack in Engine.FindObjectsWithTag(Tag, includeHidden: true, orderByName: true))
        {
            var button = PackButton(pack) ?? throw new InvalidOperationException($"The pack \"{pack.Name}\" has no button");
            if (Owns(ownership, pack.Name))
            {
                AddContents(ownership, pack.Name);
                ShowOwned(button);
            }
            else
            {
                button.Interactable = true;
                button.Clicked.RemoveAllListeners();
                button.Clicked.AddListener(() => PurchasedOnAds(button));
            }
        }
        return Task.FromResult(true);
    }

    /// <summary>A pack's button action: watch an advert to unlock it.</summary>
    public void PurchasedOnAds(Button button)
    {
        PendingMarker = PendingValue;
        PendingName = button.SceneObject.Parent?.Name ?? "";
        Services.Sounds?.PlaySound(SoundIds.Click);
        Engine.Instances.Find<AdsManager>()?.ShowInterstitial();
    }

    /// <summary>The advert for <paramref name="name"/> was watched: the pack is owned, shown so, and recorded.</summary>
    public void AfterAd(string name)
    {
        PendingName = "";
        var ownership = Ownership();
        var pack = Engine.FindObject(name, includeHidden: true);
        if (!Owns(ownership, name))
        {
            MarkOwned(ownership, name);
            AddContents(ownership, name);
        }
        if (pack is not null && PackButton(pack) is { } button) ShowOwned(button);
        RecordTask = Record(name);
    }

    /// <summary>Reports an owned pack to the server. A failure keeps it owned for this run and says so.</summary>
    public async Task<bool> Record(string name)
    {
        try
        {
            var answer = await LobbyCalls.RpcAsync(Services, RecordRpc, LobbyCalls.OneMember(RecordMember, name));
            Log.Info($"{RecordRpc} {name}: {answer}");
        }
        catch (Exception e)
        {
            Log.Error(RecordFailedLog + " " + ErrorDescriber.Describe(e));
            Engine.Instances.Find<Lobby>()?.ShowNotice("Unlocked for now, but the server could not save it. It may be gone after a restart.");
        }
        return true;
    }

    public void ClearPending()
    {
        PendingMarker = 0;
        PendingName = "";
    }

    private void ShowOwned(Button button)
    {
        button.Interactable = false;
        button.Clicked.RemoveAllListeners();
        if (button.SceneObject.ChildCount > 0 && button.SceneObject.GetChild(0).GetComponent<TextLabel>() is { } label) label.Text = PurchasedText;
        var purchased = Engine.Instances.Find<ProfilePanel>()?.Purchased;
        if (purchased is not null && button.GetComponent<Image>() is { } image) image.Sprite = purchased;
    }

    private static Button? PackButton(SceneObject pack) => pack.ChildCount > 1 ? pack.GetChild(1).GetComponent<Button>() : null;

    private PackOwnership Ownership() =>
        Engine.Instances.Find<PackOwnership>() ?? throw new InvalidOperationException("no pack ownership");
}

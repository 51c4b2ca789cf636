using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;
using Roulette.Net;

namespace Roulette.Game;

/// <summary>
/// The lobby's profile panel: the avatars and flags the server lists for the player, each selected, owned or
/// to be unlocked by watching an advert, and the display-name editor. Its parts live in the partial files
/// by concern (avatars, flags, name).
/// </summary>
public sealed partial class ProfilePanel : GameComponent
{
    public const string WatchPrefix = "Watch X ";

    public Image? DisplayImage { get; set; }
    public Image? DisplayFlagImage { get; set; }
    /// <summary>Holds the label that shows the display name.</summary>
    public SceneObject? DisplayName { get; set; }

    /// <summary>Button backgrounds of the three looks.</summary>
    public Sprite? Selected { get; set; }
    public Sprite? Purchased { get; set; }
    public Sprite? Neutral { get; set; }

    protected override void OnCreate() => Engine.Instances.Register(this);

    /// <summary>Opens the panel: the header's pictures and name, the name editor's button, and fresh lists.</summary>
    public void InitState()
    {
        var lobby = Engine.Instances.Find<Lobby>();
        if (DisplayFlagImage is not null && lobby?.PlayerProfileSection?.GetComponent<Image>() is { } flag)
        {
            DisplayFlagImage.Sprite = flag.Sprite;
            DisplayFlagImage.Color = flag.Color;
        }
        if (DisplayImage is not null && lobby?.AvatarImage is { } avatar)
        {
            DisplayImage.Sprite = avatar.Sprite;
            DisplayImage.Color = avatar.Color;
        }
        ShowName(Services.Prefs.GetString(PrefKeys.DisplayName));
        var edit = Engine.FindObject("EditName", includeHidden: true)?.GetComponent<Button>();
        if (edit is not null)
        {
            edit.Clicked.RemoveAllListeners();
            edit.Clicked.AddListener(UpdateDisplayName);
        }
        AvatarRefresh = Quietly(InitializeAvatars, "avatar refresh failed");
        FlagRefresh = Quietly(InitializeFlag, "flag refresh failed");
    }

    /// <summary>The last refreshes and selection that nobody awaits, for a host that waits on them.</summary>
    public Task AvatarRefresh { get; private set; } = Task.CompletedTask;
    public Task FlagRefresh { get; private set; } = Task.CompletedTask;
    public Task Selection { get; private set; } = Task.CompletedTask;

    /// <summary>Shows the avatars tab or the flags tab (the chat and gift tabs belong to the pack lists).</summary>
    public void ShowTab(string content)
    {
        foreach (var name in new[] { "AvatarsContent", "FlagsContent", "ChatPacksContent", "GiftsContent" })
            Engine.FindObject(name, includeHidden: true)?.SetActive(name == content);
        Click();
    }

    public void OnClickAvatarTab()
    {
        ShowTab("AvatarsContent");
        AvatarRefresh = Quietly(InitializeAvatars, "avatar refresh failed");
    }

    public void OnClickFlagTab()
    {
        ShowTab("FlagsContent");
        FlagRefresh = Quietly(InitializeFlag, "flag refresh failed");
    }

    private void ShowName(string name)
    {
        var label = DisplayName?.GetComponentInChildren<TextLabel>(includeHidden: true);
        if (label is not null) label.Text = name.ToUpperInvariant();
    }

    /// <summary>Reads one of the player's storage lists ("Avatars"/"avatars" or "Flags"/"flags").</summary>
    private async Task<IReadOnlyList<BundleDetails>> ReadListAsync(string collection, string key)
    {
        var (client, session) = LobbyCalls.Connection(Services);
        var objects = await client.ReadStorageObjectsAsync(session, new StorageObjectId(collection, key, session.UserId));
        return objects.Select(o => BundleDetails.Parse(o.Value)).ToArray();
    }

    /// <summary>
    /// Gives each tagged item (its button is the first child's) the look its server status says, in name order.
    /// Items the list does not name keep their look.
    /// </summary>
    private void ApplyLooks(IReadOnlyList<SceneObject> items, IReadOnlyList<BundleDetails> lists, List<string> owned,
        Action<string> select, Action<string> unlock, Func<string, int> remaining)
    {
        foreach (var details in lists)
        {
            foreach (var item in items)
            {
                var name = item.Name;
                var status = details.StatusOf(name);
                if (status is null || ItemButton(item) is not { } button) continue;
                switch (status)
                {
                    case BundleDetails.Selected:
                        SetLook(button, Selected, "Selected", interactable: false, null);
                        break;
                    case BundleDetails.Purchased:
                        owned.Add(name);
                        SetLook(button, Purchased, "Purchased", interactable: true, () => select(name));
                        break;
                    default:
                        SetLook(button, Neutral, WatchPrefix + remaining(name), interactable: true, () => unlock(name));
                        break;
                }
            }
        }
    }

    // The selected item cannot be tapped but is no "disabled" button: it keeps its full colours. Every other
    // look dims as a button does while it cannot be tapped (during an advert).
    private static readonly Rgba _dimmed = new(0.78f, 0.78f, 0.78f, 0.5f);

    private void SetLook(Button button, Sprite? background, string label, bool interactable, Action? action)
    {
        if (button.GetComponent<Image>() is { } image && background is not null) image.Sprite = background;
        button.DisabledTint = background == Selected && background is not null ? Rgba.White : _dimmed;
        if (button.SceneObject.GetComponentInChildren<TextLabel>(includeHidden: true) is { } text) text.Text = label;
        button.Interactable = interactable;
        button.Clicked.RemoveAllListeners();
        if (action is not null) button.Clicked.AddListener(action);
    }

    internal static Button? ItemButton(SceneObject item) =>
        item.ChildCount > 0 ? item.GetChild(0).GetComponent<Button>() : null;

    private void SetButtonsInteractable(string tag, bool interactable)
    {
        foreach (var item in Engine.FindObjectsWithTag(tag, includeHidden: true, orderByName: true))
            if (ItemButton(item) is { } button) button.Interactable = interactable;
    }

    /// <summary>Puts <paramref name="sprite"/> into every image tagged <paramref name="tag"/> and into <paramref name="display"/>.</summary>
    private void ShowEverywhere(string tag, Image? display, string path)
    {
        foreach (var obj in Engine.FindObjectsWithTag(tag, includeHidden: true))
            if (obj.GetComponent<Image>() is { } image) Art.Show(image, path);
        if (display is not null) Art.Show(display, path);
    }

    private void ShowInterstitial() => Engine.Instances.Find<AdsManager>()?.ShowInterstitial();

    private void Notify(string message) => Engine.Instances.Find<Lobby>()?.ShowNotice(message);

    private void Click() => Services.Sounds?.PlaySound(SoundIds.Click);

    private static void LogFailure(string message, Exception e) => Log.Error(message + " " + e.Message);
}

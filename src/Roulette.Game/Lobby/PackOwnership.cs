using System.Text.Json;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The chat packs and emoji items the player owns, for the whole run: the lobby marks them and fills the two
/// lists, and the table builds its chat and gift pickers from them. Ownership is the server's record
/// ("buymessages", "buyemojies"), read back ("get_unlocks") at every lobby start, so it survives a restart.
/// </summary>
public sealed class PackOwnership : GameComponent, ITablePacks
{
    private readonly HashSet<string> _ownedPacks = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ownedItems = new(StringComparer.Ordinal);

    /// <summary>Phrases of all owned chat packs, in the order added.</summary>
    public List<string> InappChatData { get; } = [];

    /// <summary>Names of all owned emoji items, in the order added.</summary>
    public List<string> InappData { get; } = [];

    protected override void OnCreate() => Engine.Instances.Register(this, keepAcrossLoads: true);

    public bool OwnsChatPack(string pack) => _ownedPacks.Contains(pack);
    public bool OwnsEmojiItem(string item) => _ownedItems.Contains(item);

    public void MarkChatPackOwned(string pack)
    {
        if (PackCatalog.IsChatPack(pack)) _ownedPacks.Add(pack);
    }

    public void MarkEmojiItemOwned(string item)
    {
        if (PackCatalog.IsEmojiItem(item)) _ownedItems.Add(item);
    }

    public void AddChatPack(string phrase) => InappChatData.Add(phrase);
    public void AddEmojyPack(string item) => InappData.Add(item);
    public void ResetChatPacksState() => InappChatData.Clear();
    public void ResetEmojyPacksState() => InappData.Clear();

    /// <summary>Marks owned what the server recorded. A failure leaves what this run already knew.</summary>
    public async Task ReadBackAsync()
    {
        var answer = await LobbyCalls.RpcAsync(Services, "get_unlocks");
        using var doc = JsonDocument.Parse(answer);
        foreach (var pack in Names(doc.RootElement, "MessagePacks")) MarkChatPackOwned(pack);
        foreach (var item in Names(doc.RootElement, "EmojiePacks")) MarkEmojiItemOwned(item);
    }

    private static IEnumerable<string> Names(JsonElement root, string member) =>
        root.TryGetProperty(member, out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray()
            : [];

    /// <summary>Builds the table's chat picker: one copy of "prefabs/chatItem" per owned phrase, or the hint.</summary>
    public void InitializeChats() =>
        FillPicker("ChatContent", "ChatPanel", "prefabs/chatItem", InappChatData, "buy some chat packs", (item, phrase) =>
        {
            if (item.GetComponentInChildren<TextLabel>(includeHidden: true) is { } label) label.Text = phrase;
        });

    /// <summary>Builds the table's gift picker: one copy of "prefabs/emojy" per owned item, or the hint.</summary>
    public void InitializeGifts() =>
        FillPicker("EmojyContent", "GiftsPanel", "prefabs/emojy", InappData, "buy some emojis", (item, name) =>
        {
            if (item.GetComponentInChildren<Image>(includeHidden: true) is { } image) Art.Show(image, "inapps/" + name);
        });

    private void FillPicker(string contentName, string panelName, string template, List<string> entries, string emptyLog,
        Action<SceneObject, string> fill)
    {
        var content = Engine.FindObject(contentName, includeHidden: true);
        var panel = Engine.FindObject(panelName, includeHidden: true);
        if (content is null || panel is null)
        {
            Log.Warning($"The table has no \"{contentName}\" or \"{panelName}\"");
            return;
        }
        panel.SetActive(false);
        // The hint is the second child of the panel's first child.
        var hint = panel.ChildCount > 0 && panel.GetChild(0).ChildCount > 1 ? panel.GetChild(0).GetChild(1) : null;
        if (entries.Count == 0)
        {
            hint?.SetActive(true);
            Log.Info(emptyLog);
            return;
        }
        hint?.SetActive(false);
        foreach (var entry in entries)
        {
            var item = Engine.Resources.Instantiate(template, content);
            if (item is null)
            {
                Log.Warning($"No template \"{template}\"");
                return;
            }
            fill(item, entry);
        }
    }
}

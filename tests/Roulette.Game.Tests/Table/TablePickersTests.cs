using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Game.Tests;

/// <summary>The chat bar's quick-message and gift pickers open over the table's buttons: a press inside an open picker reaches the picker.</summary>
public sealed class TablePickersTests : IDisposable
{
    private readonly HeadlessTable _table = new();

    public TablePickersTests()
    {
        _table.Game.Overlay.HideLoading();
        // Without a server the hub would put its connection notice back over everything.
        _table.Hub.ConnectionPanel!.SetActive(false);
        _table.Hub.ConnectionPanel = null;
        _table.Game.Host.Step();
    }

    public void Dispose() => _table.Dispose();

    [Theory]
    [InlineData("ChatButton", "ChatPanel")]
    [InlineData("GiftButton", "GiftsPanel")]
    public void No_button_shows_through_an_open_picker(string opener, string pickerName)
    {
        var engine = _table.Game.Engine;
        _table.Game.Click(opener);
        _table.Game.Host.Step();
        var picker = engine.FindObject(pickerName)!;
        var frame = picker.FindChild("Frame")!.GetComponent<RectPlacement>()!.Resolve().Bounds;

        var under = engine.FindComponents<Button>()
            .Where(b => !b.SceneObject.IsChildOf(picker) && b.SceneObject.GetComponent<RectPlacement>() is { } r && frame.Contains(r.Resolve().Bounds.Center))
            .ToList();
        var through = under.Where(b => engine.Ui.HitTest(b.SceneObject.GetComponent<RectPlacement>()!.Resolve().Bounds.Center) is not { } hit || !hit.IsChildOf(picker) && hit != picker)
            .Select(b => b.SceneObject.Name)
            .ToList();

        Assert.NotEmpty(under);
        Assert.True(through.Count == 0, "reached through the picker: " + string.Join(", ", through));
    }
}

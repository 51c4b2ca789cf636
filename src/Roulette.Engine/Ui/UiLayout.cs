namespace Roulette.Engine.Ui;

/// <summary>
/// The layout pass of the UI: the shown vertical lists and scroll views, laid out once per frame after the
/// tweens, so a list measures the positions of that frame.
/// </summary>
internal sealed class UiLayout
{
    private readonly List<VerticalList> _lists = [];
    private readonly List<ScrollView> _scrolls = [];

    public void Add(VerticalList list) { if (!_lists.Contains(list)) _lists.Add(list); }
    public void Remove(VerticalList list) => _lists.Remove(list);
    public void Add(ScrollView view) { if (!_scrolls.Contains(view)) _scrolls.Add(view); }
    public void Remove(ScrollView view) => _scrolls.Remove(view);

    /// <summary>Lays out the lists (children before parents, so nested lists measure laid-out children) and keeps scroll views in range.</summary>
    public void Run()
    {
        for (var i = _lists.Count - 1; i >= 0; i--) _lists[i].Layout();
        for (var i = 0; i < _scrolls.Count; i++) _scrolls[i].Clamp();
    }
}

using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The favourite sets of bets: save the bets on the layout under a name, place a saved set with one click
/// (each bet an ordinary one the server checks), delete one. Up to ten rows, each beside the key that
/// places it at the table (F1 to F10).
/// </summary>
public sealed class FavouritesPanel : GameComponent
{
    public TableController? Controller { get; set; }
    public InputField? NameInput { get; set; }
    public TextLabel? Message { get; set; }

    /// <summary>One row per place: the button that places the set (its label the name and total) and its delete button.</summary>
    public IReadOnlyList<(Button Place, TextLabel Label, Button Delete)> Rows { get; set; } = [];

    private FavouriteBets Store => new(Services.Prefs);

    protected override void OnStart()
    {
        for (var i = 0; i < Rows.Count; i++)
        {
            var index = i;
            Rows[i].Place.Clicked.AddListener(() => Place(index));
            Rows[i].Delete.Clicked.AddListener(() => Delete(index));
        }
        Show();
    }

    protected override void OnShown() => Show();

    /// <summary>Saves this round's bets (or, before any, the last round's) under the typed name.</summary>
    public void Save()
    {
        if (Controller is not { } table)
            return;
        var bets = table.Recall.Current.Count > 0 ? table.Recall.Current : table.Recall.Last;
        var refusal = Store.Save(NameInput?.Text ?? "", bets);
        Say(refusal ?? "Saved.");
        if (refusal is null)
            NameInput?.SetTextWithoutNotify("");
        Show();
    }

    public void Place(int index)
    {
        if (Controller is not { } table)
            return;
        if (table.PlaceFavourite(index) is { } refusal)
            Say(refusal);
        else
            SceneObject.SetActive(false);
    }

    public void Delete(int index)
    {
        var all = Store.All;
        if (index < all.Count)
            Store.Delete(all[index].Name);
        Show();
    }

    private void Show()
    {
        var all = Store.All;
        for (var i = 0; i < Rows.Count; i++)
        {
            var (place, label, delete) = Rows[i];
            place.SceneObject.SetActive(i < all.Count);
            if (i < all.Count)
                label.Text = $"{TableController.FavouriteKey(i)}  {all[i].Name}  ({all[i].Bets.Count} bets, {all[i].Total})";
        }
        if (all.Count == 0)
            Say("No favourites yet: place bets, type a name and save.");
    }

    private void Say(string text)
    {
        if (Message is not null)
            Message.Text = text;
    }
}

using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Protocol.Table;

namespace Roulette.Game;

/// <summary>
/// Betting from the keyboard: the keys and text nothing else took go through <see cref="TableKeys"/>, and
/// each command it makes is carried out by the table's controller. "?" shows and hides the key help.
/// </summary>
public sealed class TableKeyboard : Component
{
    private readonly TableKeys _keys = new();
    private Action<Key>? _onKey;
    private Action<string>? _onText;

    public TableController? Controller { get; set; }

    /// <summary>The key help panel, shown and hidden by "?".</summary>
    public SceneObject? HelpPanel { get; set; }

    /// <summary>Shows the number typed so far.</summary>
    public TextLabel? TypedLabel { get; set; }

    protected override void OnShown()
    {
        _onKey = key => Show(_keys.Key(key));
        _onText = text => Show(_keys.Text(text));
        Engine.Ui.KeyUnclaimed += _onKey;
        Engine.Ui.TextUnclaimed += _onText;
    }

    protected override void OnHidden()
    {
        Engine.Ui.KeyUnclaimed -= _onKey;
        Engine.Ui.TextUnclaimed -= _onText;
    }

    private void Show(TableKeyCommand? command)
    {
        if (command is { } c)
            Run(c);
        if (TypedLabel is not null)
            TypedLabel.Text = _keys.Typed.Length > 0 ? _keys.Typed + "_" : "";
    }

    /// <summary>Carries out one command at the table.</summary>
    public void Run(TableKeyCommand command)
    {
        if (command.Action == TableKeyAction.ToggleHelp)
        {
            HelpPanel?.SetActive(!HelpPanel.ActiveSelf);
            return;
        }
        if (Controller is not { } table)
            return;
        switch (command.Action)
        {
            case TableKeyAction.Straight:
                table.BetOn(TableLayout.CellPosition(command.Value));
                break;
            case TableKeyAction.Outside:
                table.BetOn(command.Value);
                break;
            case TableKeyAction.Dozen:
                table.BetOn(TableLayout.FirstDozenSpot + command.Value - 1);
                break;
            case TableKeyAction.Column:
                table.BetOn(TableLayout.FirstColumnSpot + command.Value - 1);
                break;
            case TableKeyAction.Rebet:
                table.Rebet();
                break;
            case TableKeyAction.Undo:
                table.UndoBet();
                break;
            case TableKeyAction.Clear:
                table.ClearBets();
                break;
            case TableKeyAction.NextChip:
                table.NextChip();
                break;
            case TableKeyAction.Favourite:
                table.PlaceFavourite(command.Value);
                break;
        }
    }
}

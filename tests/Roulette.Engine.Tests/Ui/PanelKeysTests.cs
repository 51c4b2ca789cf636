/*
 * Checks how Return and Escape reach the PanelKeys on a panel: the top-most visible panel gets the
 * key, and Escape goes on to BackPressed when no panel takes it. The Panel helper builds panels
 * whose buttons write to a shared log, so the log shows which panel acted and in what order. Press
 * sends one key and steps the host, so each key is settled before the next. Panels made later on
 * the same canvas lie on top.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tests.Ui;

public sealed class PanelKeysTests
{
    /// <summary>A panel with a submit and a close button that write what they did into <paramref name="log"/>.</summary>
    private static PanelKeys Panel(UiFixture ui, string name, List<string> log, SceneObject? parent = null, bool withClose = true)
    {
        var panel = ui.ImageBox(name, new(960, 540), new(800, 600), parent).SceneObject;
        var keys = panel.AddComponent<PanelKeys>();
        keys.SubmitButton = ui.ImageBox(name + "Ok", new(860, 700), new(160, 80), panel).SceneObject.AddComponent<Button>();
        keys.SubmitButton.Clicked.AddListener(() => log.Add(name + " submit"));
        if (withClose)
        {
            keys.CloseButton = ui.ImageBox(name + "Close", new(1300, 300), new(60, 60), panel).SceneObject.AddComponent<Button>();
            // Closing really hides the panel, so the next Escape finds the one beneath it.
            // Submitting only logs and leaves the panel open.
            keys.CloseButton.Clicked.AddListener(() => { log.Add(name + " close"); panel.SetActive(false); });
        }
        return keys;
    }

    private static void Press(UiFixture ui, Key key)
    {
        ui.Engine.Ui.KeyDown(key);
        ui.Host.Step();
    }

    [Fact]
    public void Escape_closes_the_top_most_panel_first_and_is_the_back_key_once_none_is_left()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var backs = 0;
        ui.Engine.Ui.BackPressed += () => backs++;
        Panel(ui, "Lower", log);
        Panel(ui, "Upper", log);
        var overlay = ui.AddCanvas("overlay", 10);
        // Made first but on the higher canvas: drawn on top, so it closes first.
        var hud = Panel(ui, "Top", log, overlay.SceneObject);
        hud.SceneObject.SetAsFirstSibling();

        // Three presses close one panel each. The fourth finds none left and is the only one to
        // raise BackPressed, hence a count of 1.
        for (var i = 0; i < 4; i++) Press(ui, Key.Escape);
        Assert.Equal(["Top close", "Upper close", "Lower close"], log);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Return_submits_the_form_and_a_notice_over_it_takes_the_keys_from_it()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var form = Panel(ui, "Form", log);
        var field = ui.ImageBox("Email", new(960, 500), new(400, 60), form.SceneObject).SceneObject.AddComponent<InputField>();
        var submitted = new List<string>();
        field.Submitted.AddListener(submitted.Add);
        var notice = Panel(ui, "Notice", log);
        // Hidden for the first Return, so that key goes to the form although the notice was made
        // later and would lie on top.
        notice.SceneObject.SetActive(false);
        field.Focus();
        ui.Engine.Ui.TextInput("ace@roulette.local");
        Press(ui, Key.Return);
        notice.SceneObject.SetActive(true);   // the form's answer: a notice shows over it, the field still focused
        Press(ui, Key.Return);
        Press(ui, Key.Escape);
        Assert.Equal(["Form submit", "Notice submit", "Notice close"], log);
        Assert.True(form.SceneObject.ActiveSelf);
        // The focused field reports Submitted on both Returns, even while the notice covers it.
        // Only the panel's submit button is chosen by which panel is on top, so the log names the
        // form once.
        Assert.Equal(["ace@roulette.local", "ace@roulette.local"], submitted);
    }

    [Theory]
    [InlineData(false, true, false, "")]             // a submit button that cannot be used now does nothing
    [InlineData(true, false, false, "Form submit")]
    [InlineData(true, false, true, "")]             // a group that turns interaction off takes the keys away
    public void Return_acts_only_as_a_click_would(bool interactable, bool hidden, bool groupOff, string expected)
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var form = Panel(ui, "Form", log);
        form.SubmitButton!.Interactable = interactable;
        if (hidden) form.SubmitButton.SceneObject.SetActive(false);
        // The group sits on the panel itself, above the button, so it switches off the button
        // without changing the button's own Interactable.
        if (groupOff) form.SceneObject.AddComponent<UiGroup>().Interactable = false;
        Press(ui, Key.Return);
        // An empty log joins to an empty string, which is how the rows say that nothing was
        // submitted.
        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void A_panel_without_a_close_button_hides_on_escape_when_asked_and_otherwise_leaves_it_to_the_back_key()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var backs = 0;
        ui.Engine.Ui.BackPressed += () => backs++;
        var plain = Panel(ui, "Plain", log, withClose: false);
        var dialog = Panel(ui, "Dialog", log, withClose: false);
        // Only the dialog asks to be hidden. It was made last and so takes the first Escape, which
        // therefore does not count as the back key.
        dialog.HideOnEscape = true;
        Press(ui, Key.Escape);
        Assert.False(dialog.SceneObject.ActiveSelf);
        Assert.True(plain.SceneObject.ActiveSelf);
        Press(ui, Key.Escape);   // the plain panel on top does not take Escape: it is the back key
        Assert.True(plain.SceneObject.ActiveSelf);
        Assert.Equal(1, backs);
    }
}

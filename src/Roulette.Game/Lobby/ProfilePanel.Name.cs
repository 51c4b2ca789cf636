using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Net;

namespace Roulette.Game;

public sealed partial class ProfilePanel
{
    /// <summary>True while a new name waits for the server's answer.</summary>
    public bool SendingName { get; private set; }

    /// <summary>The last name change, for a host that waits on it.</summary>
    public Task NameTask { get; private set; } = Task.CompletedTask;

    /// <summary>Opens the name editor with the current name in its field.</summary>
    public void UpdateDisplayName()
    {
        var panel = Engine.FindObject("UpdateDisplayNamePanel", includeHidden: true);
        if (panel is null) return;
        if (Engine.FindObject("EnterNameField", includeHidden: true)?.GetComponent<InputField>() is { } field)
            field.Text = Services.Prefs.GetString(PrefKeys.DisplayName);
        ShowNameError("");
        panel.SetActive(true);
        Click();
    }

    /// <summary>The editor's confirm action: the server decides first; only an accepted name is shown.</summary>
    public void OnClickUpdateName()
    {
        if (SendingName) return;
        var text = Engine.FindObject("EnterNameField", includeHidden: true)?.GetComponent<InputField>()?.Text.Trim() ?? "";
        Click();
        if (text.Length == 0)
        {
            ShowNameError("Enter a name first.");
            return;
        }
        NameTask = UpdateNameOnServer(text);
    }

    public async Task<bool> UpdateNameOnServer(string name)
    {
        SendingName = true;
        ShowNameError("");
        try
        {
            var (client, session) = LobbyCalls.Connection(Services);
            await client.UpdateAccountAsync(session, name);
            Services.Prefs.SetString(PrefKeys.DisplayName, name);
            ShowName(name);
            var lobby = Engine.Instances.Find<Lobby>();
            if (lobby is not null) await lobby.AssignLobbyProfileData();
            Engine.FindObject("UpdateDisplayNamePanel", includeHidden: true)?.SetActive(false);
        }
        catch (Exception e)
        {
            // The old name stays everywhere; the editor stays open and says why.
            Log.Warning("display name not changed " + ErrorDescriber.Describe(e));
            ShowNameError(e is ApiResponseException { StatusCode: 400 } refused
                ? refused.Message
                : "The name could not be changed. Check your connection and try again.");
        }
        finally
        {
            SendingName = false;
        }
        return true;
    }

    private void ShowNameError(string message)
    {
        if (Engine.FindObject("NameError", includeHidden: true)?.GetComponent<TextLabel>() is { } label) label.Text = message;
    }
}

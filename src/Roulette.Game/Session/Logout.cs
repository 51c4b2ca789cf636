using Roulette.Engine.Logging;

namespace Roulette.Game;

/// <summary>
/// Ends a sign-in: closes and drops the socket, forgets the session and the client, wipes every stored
/// preference, the password and the session token, and returns to the sign-in screen.
/// </summary>
public sealed class Logout : GameComponent
{
    /// <summary>Fire and forget: the lobby's logout confirmation calls it.</summary>
    public void Begin() => _ = RunAsync();

    internal async Task RunAsync()
    {
        Log.Info("here is Lobout()");
        var manager = Services.Sessions;
        var socket = manager?.CurrentSocket;
        if (socket is not null)
        {
            try { await socket.CloseAsync(); }
            catch (Exception e) { Log.Warning("Couldn't close the socket at logout: " + ErrorDescriber.Describe(e)); }
            try { await socket.DisposeAsync(); }
            catch (Exception e) { Log.Warning("Couldn't release the socket at logout: " + ErrorDescriber.Describe(e)); }
            manager!.ForgetSocket();
        }

        try
        {
            if (manager is not null)
            {
                if (manager.Session is { } ended)
                {
                    // The server forgets the session too, so the token is worthless even if a copy survives.
                    try { await manager.Client.LogoutAsync(ended); }
                    catch (Exception e) { Log.Warning("The server did not take the logout: " + ErrorDescriber.Describe(e)); }
                }
                manager.Session = null;
                manager.ForgetClient();
            }

            Services.Prefs.DeleteAll();
            Services.Prefs.Save();
            await StoredSecret.Password.DeleteAsync(Services.Secrets);
            await StoredSecret.Token.DeleteAsync(Services.Secrets);

            Services.Overlay?.ShowLoading();
            await Delay(2.0);
            Services.LoadScene(SceneNames.Registration);
        }
        catch (Exception e)
        {
            Log.Error("Logout failed: " + ErrorDescriber.Describe(e));
        }
    }
}

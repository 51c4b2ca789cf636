using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Game.Common;

namespace Roulette.Game.Session;

#pragma warning disable CS8981 // the component keeps the lower-case name the lobby binds to
/// <summary>
/// Ends a sign-in: closes and drops the socket, forgets the session and the client, wipes every stored
/// preference, the password and the session token, and returns to the sign-in screen.
/// </summary>
public sealed class logout : Component
#pragma warning restore CS8981
{
    /// <summary>Fire and forget: the lobby's logout confirmation calls it.</summary>
    public void Logout() => _ = LogoutAsync();

    internal async Task LogoutAsync()
    {
        Log.Info("here is Lobout()");
        var manager = SessionManager.instance;
        var socket = manager?.CurrentSocket;
        if (socket is not null)
        {
            try { await socket.CloseAsync(); }
            catch (Exception e) { Log.Warning("Couldn't close the socket at logout: " + SessionManager.Describe(e)); }
            try { await socket.DisposeAsync(); }
            catch (Exception e) { Log.Warning("Couldn't release the socket at logout: " + SessionManager.Describe(e)); }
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
                    catch (Exception e) { Log.Warning("The server did not take the logout: " + SessionManager.Describe(e)); }
                }
                manager.Session = null;
                var oldClient = manager._client;
                manager._client = null;
                oldClient?.Dispose();
            }

            GameServices.Prefs.DeleteAll();
            GameServices.Prefs.Save();
            await StoredPassword.DeleteAsync();
            await SessionManager.DeleteStoredTokenAsync();

            NotificationCanvas.instance?.ShowLoading();
            await Delay(2.0);
            GameServices.LoadScene(SceneNames.Registration);
        }
        catch (Exception e)
        {
            Log.Error("Logout failed: " + SessionManager.Describe(e));
        }
    }
}

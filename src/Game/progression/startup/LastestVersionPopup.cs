using d2;
using Steelmarch;
using Steelmarch.contracts;
using Steelmarch.progression.startup;

/// <summary>The latest-version popup's button: the game's store page, then quit.</summary>
public static class LastestVersionPopup
{
    /// <summary>
    /// Opens the store page named by the remote settings and quits. Only http and https addresses are opened: the
    /// address comes from outside, and the desktop's opener would start whatever program another scheme names.
    /// </summary>
    public static void GoAppStore(IRemoteSettings settings, Func<string, bool> openUrl, Action quit)
    {
        Log.Info("GoAppStore()");
        string url = settings.GetString(RemoteSettingKeys.StoreUrl, "");
        if (RemoteSettingKeys.IsWebAddress(url))
        {
            if (!openUrl(url))
            {
                Log.Error("cannot open the store page " + url);
            }
        }
        else
        {
            Log.Error("no store page to open: \"" + (url.Length > 80 ? url.Substring(0, 80) : url) + "\" is not an http or https address");
        }
        quit();
    }
}

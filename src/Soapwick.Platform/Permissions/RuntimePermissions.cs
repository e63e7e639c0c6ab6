using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>
/// Runtime permissions as the phone keeps them: granted, denied or never asked, remembered by the host. A request
/// for a permission that is not granted opens the host's system dialog (Allow, Don't allow) over the window; the
/// app loses the focus while it is open and gets it back when it closes, as on a phone.
/// </summary>
public sealed class RuntimePermissions : IHostPermissions
{
    readonly PermissionStore store;
    readonly IHostDialogs dialogs;
    readonly Action<bool> notifyFocus;
    readonly string appName;
    readonly string language;
    readonly Dictionary<string, PermissionRequest> open = new(StringComparer.Ordinal);

    /// <param name="language">The device language: the system dialog speaks it (Korean, else English).</param>
    public RuntimePermissions(PermissionStore store, IHostDialogs dialogs, Action<bool> notifyFocus, string appName, string language = "en")
    {
        this.language = language;
        this.store = store;
        this.dialogs = dialogs;
        this.notifyFocus = notifyFocus;
        this.appName = appName;
    }

    public string AllowLabel => PermissionNames.AllowLabel(language);
    public string DenyLabel => PermissionNames.DenyLabel(language);

    public PermissionStatus StatusOf(string permission) => store.Get(permission);

    public bool IsGranted(string permission) => store.Get(permission) == PermissionStatus.Granted;

    /// <summary>Asks for <paramref name="permission"/>. A granted one answers at once without a dialog; a request while
    /// the same one's dialog is open joins it.</summary>
    public PermissionRequest Request(string permission)
    {
        if (open.TryGetValue(permission, out var pending)) return pending;
        var request = new PermissionRequest(permission);
        if (permission.Length == 0)
        {
            // No permission named: refused without a dialog, as the phone refuses an empty name.
            request.Finish(false);
            return request;
        }
        if (IsGranted(permission))
        {
            request.Finish(true);
            return request;
        }
        request.Asked = true;
        open[permission] = request;
        notifyFocus(false);
        Log.Info($"Permission dialog for {permission}");
        dialogs.ShowAlert("", PermissionNames.Question(permission, appName, language), [AllowLabel, DenyLabel], index =>
        {
            bool granted = index == 0;
            store.Set(permission, granted ? PermissionStatus.Granted : PermissionStatus.Denied);
            open.Remove(permission);
            Log.Info($"Permission {permission} {(granted ? "granted" : "denied")}");
            // The app has the focus back only once no system dialog is left over it.
            if (open.Count == 0) notifyFocus(true);
            request.Finish(granted);
        });
        return request;
    }

    /// <summary>What the user does in the system's settings page: grant or take back a permission outside the app.</summary>
    public void SetInSystemSettings(string permission, bool granted) =>
        store.Set(permission, granted ? PermissionStatus.Granted : PermissionStatus.Denied);

    /// <summary>Grants in advance (the command line's --grant), for automation.</summary>
    public void GrantInAdvance(IEnumerable<string> shortNames)
    {
        foreach (var name in shortNames)
            foreach (var permission in PermissionNames.Expand(name))
                store.Set(permission, PermissionStatus.Granted);
    }
}

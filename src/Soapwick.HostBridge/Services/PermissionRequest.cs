using Soapwick.Engine;

namespace Soapwick.HostBridge;

/// <summary>A runtime-permission request; done when the system dialog has closed (at once when nothing was asked).</summary>
public sealed class PermissionRequest : AsyncOperation
{
    public PermissionRequest(string permission) => Permission = permission;

    public string Permission { get; }
    public bool Granted { get; private set; }
    /// <summary>True when the system dialog was shown for this request.</summary>
    public bool Asked { get; internal set; }

    internal void Finish(bool granted)
    {
        Granted = granted;
        Complete();
    }
}

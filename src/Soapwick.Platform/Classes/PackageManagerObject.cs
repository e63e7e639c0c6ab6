/*
 * Answers an intent query with a list of one entry or none, so the result tells whether a link has
 * a handler, not how many programs could open it.
 */
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>android.content.pm.PackageManager: which installed programs handle an intent, asked of the
/// desktop's URL scheme handlers.</summary>
sealed class PackageManagerObject : HostObject
{
    public PackageManagerObject(UrlOpener urls) : base("android.content.pm.PackageManager")
    {
        Method("queryIntentActivities", a =>
        {
            var intent = Arg<IntentObject>(a, 0, "queryIntentActivities");
            // The order matters: the opener is asked only about a view intent that carries a link.
            bool handled = intent.Action == IntentObject.ActionView && intent.Data != null && urls.HasHandler(intent.Data);
            return new JavaList(handled ? [new ResolveInfo(intent.Data!)] : []);
        });
    }

    sealed class ResolveInfo(string data) : HostObject("android.content.pm.ResolveInfo")
    {
        public override string ToString() => $"ResolveInfo for {data}";
    }
}

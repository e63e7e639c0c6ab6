using System.Collections;

namespace Quillon.Util;

/// <summary>A platform's permission service: one permission at a time.</summary>
public abstract class QLPermission
{
    public abstract IEnumerator corRequestPermission(PermissionType _type);
    public abstract PermissionState CheckPermission(PermissionType _type);
}

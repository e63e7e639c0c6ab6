namespace Quillon.Util;

/// <summary>The answer of a permission check.</summary>
public enum PermissionState { Denied = 0, Granted = 1, ShouldAsk = 2 }

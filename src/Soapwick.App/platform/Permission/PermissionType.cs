namespace Quillon.Util;

/// <summary>What callers ask the permission service for.</summary>
public enum PermissionType { Camera = 0, Mic = 1, Storage = 2, ATT = 3 }

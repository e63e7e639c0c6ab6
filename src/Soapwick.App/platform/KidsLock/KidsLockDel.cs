namespace Quillon.Util;

/// <summary>The parental gate's answer: true after a right answer, false after the last wrong one.</summary>
public delegate void KidsLockDel(bool success);

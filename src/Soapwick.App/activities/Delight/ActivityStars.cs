using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// The stars a child earns by finishing an activity, one per activity, kept in stored settings across starts.
/// Nothing is bought or sent anywhere; the main menu shows them on the activity buttons.
/// </summary>
public static class ActivityStars
{
    /// <summary>The stored-settings key of an activity's star ("star_handwash", ...).</summary>
    public static string Key(string contentsName) => "star_" + contentsName;

    /// <summary>The activity whose star was earned since the main menu last showed it, or null.</summary>
    public static string? JustEarned { get; private set; }

    [ProcessStateReset]
    static void Reset() => JustEarned = null;

    public static bool IsEarned(string contentsName) => StoredSettings.GetInt(Key(contentsName)) == 1;

    /// <summary>Called when the child finishes an activity: lights its star and marks it for the menu's sparkle.</summary>
    public static void Earn(string contentsName)
    {
        if (string.IsNullOrEmpty(contentsName)) return;
        if (!IsEarned(contentsName))
        {
            StoredSettings.SetInt(Key(contentsName), 1);
            StoredSettings.Save();
            Log.Info($"Star earned: {contentsName}");
        }
        JustEarned = contentsName;
    }

    /// <summary>The activity to sparkle on the menu, once.</summary>
    public static string? TakeJustEarned()
    {
        var name = JustEarned;
        JustEarned = null;
        return name;
    }
}

namespace Quillon.Dev;

/// <summary>A component of the open scene that wants the back key for itself (a routine pauses on it instead of
/// leaving). The scene controller asks it first; true means the key was used.</summary>
public interface IBackKeyTaker
{
    bool TakeBackKey();
}

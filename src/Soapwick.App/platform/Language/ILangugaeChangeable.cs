namespace Quillon.Util;

/// <summary>For objects that refresh themselves after a language change.</summary>
public interface ILangugaeChangeable
{
    void LangugaeChange();
}

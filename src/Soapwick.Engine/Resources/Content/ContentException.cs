namespace Soapwick.Engine;

/// <summary>A content file that cannot be used, with where it went wrong: the file, the object path and the field.</summary>
public sealed class ContentException(string file, string? objectPath, string? fieldName, string problem)
    : Exception(Format(file, objectPath, fieldName, problem))
{
    public string File => file;
    public string? ObjectPath => objectPath;
    public string? Field => fieldName;
    public string Problem => problem;

    static string Format(string file, string? objectPath, string? field, string problem)
    {
        var where = file;
        if (objectPath != null) where += $", object \"{objectPath}\"";
        if (field != null) where += $", field \"{field}\"";
        return $"{where}: {problem}";
    }
}

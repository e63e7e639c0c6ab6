/*
 * Joins texts with a newline or a chosen character through one helper, which logs a null or empty
 * array and returns an empty text instead of throwing.
 */
using Soapwick.Engine;

public static class StringUtils
{
    public static string CombinStringWithNewline(params string[]? array) => Combine(Environment.NewLine, array);

    public static string CombinStringSplitToken(char token, params string[]? array) => Combine(token.ToString(), array);

    static string Combine(string separator, string[]? array)
    {
        if (array == null || array.Length == 0)
        {
            Log.Info("[Exception] params null or empty");
            return "";
        }
        return string.Join(separator, array);
    }
}

/// <summary>
/// Classifies types by exact match: the whole-number types and decimal count as numeric, float and
/// double only as precision types, and nullable forms as neither.
/// </summary>
public static class DataTypeUtils
{
    static readonly HashSet<Type> numeric =
    [
        typeof(long), typeof(ulong), typeof(int), typeof(uint), typeof(short), typeof(ushort), typeof(sbyte), typeof(byte), typeof(decimal),
    ];

    public static bool CmpType(Type orginType, Type cmpType) => orginType == cmpType;

    public static bool IsNumbericType(Type type) => numeric.Contains(type);

    public static bool IsPrecisionType(Type type) => type == typeof(double) || type == typeof(float);
}

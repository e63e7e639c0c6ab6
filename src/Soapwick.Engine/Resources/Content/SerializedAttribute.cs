namespace Soapwick.Engine;

/// <summary>Lets content files set a non-public field of a component or record.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;

namespace Soapwick.ContentBuilder.Build;

/// <summary>
/// One unit of work: the files it reads, the files it writes, and how to make them.
/// <see cref="Make"/> receives temporary paths in the order of <see cref="Outputs"/>; they are moved
/// into place only when all were made, so a failed job never leaves an output that looks fresh.
/// </summary>
public sealed record BuildJob(
    string Kind,
    string Source,
    IReadOnlyList<string> Inputs,
    IReadOnlyList<string> Outputs,
    Action<IReadOnlyList<string>> Make);

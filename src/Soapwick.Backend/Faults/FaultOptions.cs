namespace Soapwick.Backend.Faults;

/// <summary>What a faulty server does to the GET requests it is told to spoil.</summary>
public enum FaultKind
{
    /// <summary>Answers normally.</summary>
    None,
    /// <summary>Sends the body at <see cref="FaultOptions.SlowBytesPerSecond"/>, so a client's progress visibly moves.</summary>
    Slow,
    /// <summary>Answers 500 with a short text body.</summary>
    Error,
    /// <summary>Sends the first half of the body as if it were all of it: a complete answer, but too short.</summary>
    Truncate,
    /// <summary>Announces the whole body, sends half of it and drops the connection.</summary>
    Drop,
    /// <summary>Accepts the request and never answers.</summary>
    Hang,
}

/// <summary>The fault mode of the services, off unless asked for: which requests are spoiled and how.</summary>
public sealed record FaultOptions
{
    public const long DefaultSlowBytesPerSecond = 100_000;

    public FaultKind Kind { get; init; } = FaultKind.None;

    /// <summary>Request paths starting with this are spoiled; content files by default.</summary>
    public string PathPrefix { get; init; } = "/files/";

    public long SlowBytesPerSecond { get; init; } = DefaultSlowBytesPerSecond;

    public bool Applies(string method, string path) =>
        Kind != FaultKind.None && method == "GET" && path.StartsWith(PathPrefix, StringComparison.Ordinal);

    /// <summary>"none", "slow", "error" (or "500"), "truncate", "drop", "hang"; null for anything else.</summary>
    public static FaultKind? ParseKind(string text) => text.Trim().ToLowerInvariant() switch
    {
        "none" => FaultKind.None,
        "slow" => FaultKind.Slow,
        "error" or "500" => FaultKind.Error,
        "truncate" => FaultKind.Truncate,
        "drop" => FaultKind.Drop,
        "hang" => FaultKind.Hang,
        _ => null,
    };
}

namespace Soapwick.Engine;

public enum VideoState
{
    /// <summary>Nothing opened.</summary>
    Closed,
    /// <summary>Probing the file and decoding its first frame.</summary>
    Opening,
    /// <summary>The first frame is shown; playing or paused.</summary>
    Ready,
    /// <summary>The file is missing or is not a video; see the error text.</summary>
    Error,
}

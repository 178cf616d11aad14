namespace Sunacre.Engine;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No usable answer: refused, dropped, timed out, a refused redirect.</summary>
    ConnectionError,
    /// <summary>An answer with an HTTP error status (400 and above).</summary>
    ProtocolError,
    /// <summary>An answer whose body could not be made into the result asked for, or was too large.</summary>
    DataProcessingError,
    Aborted,
}

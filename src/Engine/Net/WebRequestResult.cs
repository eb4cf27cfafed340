namespace Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No usable response: no connection, a timeout, a TLS failure, a refused redirect or a response over the cap.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with status 400 or above.</summary>
    ProtocolError = 3,

    /// <summary>The response arrived but its body could not be taken in whole.</summary>
    DataProcessingError = 4,
}

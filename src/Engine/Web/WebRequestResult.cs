namespace Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>Nothing usable arrived: no connection, a time-out, an abort, a refused certificate.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError = 3,

    /// <summary>The download handler refused the data or could not keep it.</summary>
    DataProcessingError = 4,
}

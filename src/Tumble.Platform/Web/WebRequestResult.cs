namespace Tumble.Platform;

/// <summary>How a web request ended, or that it has not ended yet.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or sent and not finished.</summary>
    InProgress,

    /// <summary>A response with a 2xx status arrived in full.</summary>
    Success,

    /// <summary>
    /// No usable response: refused, name not resolved, connection reset, time-out, released
    /// before it finished, body over the size limit, or a URL that is not http/https.
    /// </summary>
    ConnectionError,

    /// <summary>A full response arrived with a status outside 2xx; code and body are kept.</summary>
    ProtocolError,
}

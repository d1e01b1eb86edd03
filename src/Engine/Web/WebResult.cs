namespace Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress,
    /// <summary>An answer with a 2xx status.</summary>
    Success,
    /// <summary>No answer: the host could not be reached, refused, or the connection broke.</summary>
    ConnectionError,
    /// <summary>An answer with an error status (anything but 2xx); its body is still in <see cref="WebRequest.Text"/>.</summary>
    ProtocolError,
    /// <summary>No complete answer within the time-out.</summary>
    TimedOut,
    /// <summary>Stopped by <see cref="WebRequest.Abort"/> or because its world went away.</summary>
    Aborted,
}

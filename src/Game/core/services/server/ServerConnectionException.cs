using System;

namespace Ostrel.Server
{
    public enum ServerConnectionError
    {
        /// <summary>The server answered with an error object, or with a reply that does not read.</summary>
        LogicError = 0,

        /// <summary>The reply's status was not 200.</summary>
        BadResponseCode = 1,

        /// <summary>The request got no reply: a network failure or the time-out.</summary>
        HttpError = 2,
    }

    /// <summary>A failed server call: its kind, then the server's, the status's or the transport's text.</summary>
    public class ServerConnectionException : Exception
    {
        public ServerConnectionException(ServerConnectionError error, string message)
            : base(error + ": " + message)
        {
            this.error = error;
        }

        public ServerConnectionError error { get; set; }
    }
}

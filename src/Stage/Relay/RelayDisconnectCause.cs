namespace Stage
{
    /// <summary>Why the relay client lost (or never made) its connection; the numbers are the relay's own and stay fixed.</summary>
    public enum RelayDisconnectCause
    {
        None = 0,

        /// <summary>The connect failed: refused, unreachable or timed out.</summary>
        ConnectFailed = 1,

        Exception = 2,

        ServerTimeout = 3,

        /// <summary>The server stopped answering.</summary>
        ClientTimeout = 4,

        /// <summary>The server ended the connection on purpose (kick, shutdown).</summary>
        ServerLogic = 5,

        /// <summary>The server went away without saying why.</summary>
        ServerReasonUnknown = 6,

        /// <summary>The server does not serve this application id or protocol version.</summary>
        InvalidAuthentication = 7,

        CustomAuthenticationFailed = 8,

        AuthenticationTicketExpired = 9,

        /// <summary>The server's cap of concurrent users is reached.</summary>
        MaxUsersReached = 10,

        /// <summary>The server does not serve the region asked for.</summary>
        InvalidRegion = 11,

        OperationNotAllowed = 12,

        /// <summary>This client disconnected.</summary>
        ClientLogic = 13,
    }
}

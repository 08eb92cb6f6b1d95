using System;
using Ostrel.Async;

namespace Ostrel.Economy
{
    /// <summary>A sign-in service, registered in the locator under its name ("Facebook", "Anonimous", "Email").</summary>
    public interface IAuthService
    {
        bool isAuthenticated { get; }

        Future<IAuthToken> Authenticate();

        Future Logout();
    }

    /// <summary>The marker of a sign-in token, handed to the hosted database.</summary>
    public interface IAuthToken
    {
    }

    /// <summary>A sign-in that failed, or that the player cancelled.</summary>
    public class AuthException : Exception
    {
        public AuthException(string message, bool isCancelled)
            : base(message)
        {
            this.isCancelled = isCancelled;
        }

        public AuthException(string message, bool isCancelled, Exception inner)
            : base(message, inner)
        {
            this.isCancelled = isCancelled;
        }

        public bool isCancelled { get; }
    }
}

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

    /// <summary>
    /// A sign-in at the online services that failed there: they could not be had, or they refused it with a code of
    /// their own ("code: message"). <see cref="byThePlayer"/> says whether the refusal puts it down to the player's own
    /// credential (a social token or an address and password the service does not take); every other failure is the
    /// service's or the network's, and leaves the game playing offline.
    /// </summary>
    public sealed class HostedSignInException : AuthException
    {
        public HostedSignInException(Stage.Online.HostedServiceException hosted, bool playersCredential)
            : base(hosted.Code + ": " + hosted.Message, isCancelled: false, hosted)
        {
            this.hosted = hosted;
            byThePlayer = playersCredential && hosted.Code is Service.ServiceErrors.InvalidCredential or Service.ServiceErrors.WrongPassword
                or Service.ServiceErrors.UserNotFound or Service.ServiceErrors.InvalidEmail or Service.ServiceErrors.WeakPassword
                or Service.ServiceErrors.EmailExists;
        }

        /// <summary>The failure as the online services gave it.</summary>
        public Stage.Online.HostedServiceException hosted { get; }

        /// <summary>The refusal says the player's credential is at fault.</summary>
        public bool byThePlayer { get; }
    }
}

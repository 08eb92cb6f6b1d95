using System;
using Ostrel.Async;

namespace Ostrel.Economy
{
    /// <summary>The cloud-save game server: platform sign-in and the upload and download of the progress data.</summary>
    public interface IServer
    {
        bool isAuthenticated { get; }

        bool isUserDataChangedOnServer { get; }

        Future AuthGooglePlay(string token);

        Future AuthGameCenter(string token);

        Future Logout();

        Future DownloadUserData();

        Future UploadUserData();

        Future LinkVK(string token);
    }

    public enum ServerErrorCode
    {
        NotAuthenticated = 0,
        AlreadyAuthenticated = 1,
        Error = 2,
    }

    /// <summary>A failure of the cloud-save server; made from a code, its message is the code's name.</summary>
    public class ServerException : Exception
    {
        public ServerException(ServerErrorCode errorCode)
            : base(errorCode.ToString())
        {
            this.errorCode = errorCode;
        }

        public ServerException(string message)
            : base(message)
        {
            errorCode = ServerErrorCode.Error;
        }

        /// <summary>An error of code Error with its message, keeping the failure it came from.</summary>
        public ServerException(string message, Exception inner)
            : base(message, inner)
        {
            errorCode = ServerErrorCode.Error;
        }

        public ServerErrorCode errorCode { get; }
    }
}

using System;

namespace Ostrel.Social
{
    /// <summary>A failed social-service operation: its code, and a text when the platform gave one.</summary>
    public class SocialException : Exception
    {
        public SocialException(SocialErrorCode error)
            : base(error.ToString())
        {
            ErrorCode = error;
        }

        public SocialException(SocialErrorCode error, string message)
            : base(error + ": " + message)
        {
            ErrorCode = error;
        }

        public SocialErrorCode ErrorCode { get; private set; }
    }
}

namespace Ostrel.Shell
{
    public enum AuthType
    {
        NotAuthenticated = 0,
        Anonimous = 1,
        Facebook = 2,
        Email = 3,
    }

    public static class AuthTypeExtensions
    {
        /// <summary>Whether the sign-in proves who the player is: only the social network's does.</summary>
        public static bool IsVerified(this AuthType type) => type == AuthType.Facebook;
    }
}

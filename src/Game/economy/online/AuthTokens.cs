namespace Ostrel.Economy
{
    /// <summary>The anonymous sign-in's token: it carries nothing.</summary>
    public sealed class DummyAuthToken : IAuthToken
    {
        public override string ToString() => nameof(DummyAuthToken);
    }

    /// <summary>An e-mail sign-in's address and password. Nothing in the game makes one; the password never prints.</summary>
    public sealed class EmailAuthToken : IAuthToken
    {
        public string Email;

        public string Password;

        public EmailAuthToken(string email, string password)
        {
            Email = email;
            Password = password;
        }

        public override string ToString() => nameof(EmailAuthToken) + "(" + Email + ")";
    }

    /// <summary>The social network's access token. It is a credential: it never prints.</summary>
    public sealed class FacebookAuthToken : IAuthToken
    {
        public string token;

        public FacebookAuthToken(string token)
        {
            this.token = token;
        }

        public override string ToString() => nameof(FacebookAuthToken);
    }
}

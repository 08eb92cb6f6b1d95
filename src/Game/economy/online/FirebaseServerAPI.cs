namespace Ostrel.Economy
{
    /// <summary>Profile, league and leaderboard operations over the hosted database.</summary>
    [Placeholder]
    public interface IServerAPI
    {
    }

    /// <summary>The cached remote records of the online API.</summary>
    [Placeholder]
    public interface IServerStore
    {
    }

    /// <summary>The online API over the hosted database.</summary>
    [Placeholder]
    public class FirebaseServerAPI : IServerAPI, IServerStore
    {
        public FirebaseServerAPI()
        {
        }
    }
}

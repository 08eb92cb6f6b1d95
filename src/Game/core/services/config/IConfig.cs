namespace Ostrel.Config
{
    /// <summary>Hands out the game's configuration texts by key (a name such as "items" or "items.json").</summary>
    public interface IConfig
    {
        string Get(string key);
    }
}

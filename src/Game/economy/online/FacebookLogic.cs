namespace Ostrel.Economy
{
    /// <summary>The social-network connection.</summary>
    [Placeholder]
    public class FacebookLogic
    {
        public FacebookLogic()
        {
        }
    }
}

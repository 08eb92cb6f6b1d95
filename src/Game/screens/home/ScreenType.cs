namespace Ostrel.Screens.Home
{
    /// <summary>The pages of the home pager, in order; the footer's tabs and the router's home openers use the same indexes.</summary>
    public enum ScreenType
    {
        Store = 0,
        Sets = 1,
        Home = 2,
        Collection = 3,
        Roulette = 4,
    }
}

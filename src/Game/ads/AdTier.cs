namespace Ostrel.Ads
{
    /// <summary>Grades of advertisement networks in three bands of three steps.</summary>
    public enum AdTier
    {
        Low3 = 98,
        Low2 = 99,
        Low1 = 100,
        Medium3 = 198,
        Medium2 = 199,
        Medium1 = 200,
        High3 = 298,
        High2 = 299,
        High1 = 300,
    }

    public static class AdTierExtensions
    {
        public static bool IsLow(this AdTier tier) => (int)tier <= 100;

        public static bool IsMedium(this AdTier tier) => (int)tier > 100 && (int)tier <= 200;

        public static bool IsHigh(this AdTier tier) => (int)tier > 200 && (int)tier <= 300;
    }
}

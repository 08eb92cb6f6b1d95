namespace Ostrel.Social
{
    /// <summary>An achievement as a platform's social service reports it; each platform fills its own kind.</summary>
    public abstract class SocialAchievement
    {
        protected SocialAchievement()
        {
        }

        public string? id { get; protected set; }

        public bool isRevealed { get; protected set; }

        public bool isUnlocked { get; protected set; }

        public bool isIncremental { get; protected set; }

        public int currentSteps { get; protected set; }

        public int totalSteps { get; protected set; }
    }
}

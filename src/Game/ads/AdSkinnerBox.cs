using Ostrel.Shell;

namespace Ostrel.Ads
{
    /// <summary>The schedule that adds a bonus ticket to some advertisement rewards.</summary>
    [Placeholder]
    public class AdSkinnerBox
    {
        public AdSkinnerBox()
        {
        }

        public AwardDef[] PutAward(AwardDef[] awards) => throw StandIn.NotBuilt("AdSkinnerBox.PutAward");
    }
}

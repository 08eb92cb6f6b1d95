using System;
using Ostrel.Shell;
using DropSystemAsset = Ostrel.DropSystem.DropSystem;

namespace Ostrel.Economy
{
    /// <summary>The award builder over the drop system asset, the progress storage and the account.</summary>
    [Placeholder]
    public class DropBuilderContext : IAwardBuilder
    {
        private readonly DropSystemAsset m_dropSystem;

        public DropBuilderContext(DropSystemAsset dropSystem)
        {
            m_dropSystem = dropSystem ?? throw new ArgumentNullException(nameof(dropSystem));
        }

        public AwardDef BuildAward(string name) => throw StandIn.NotBuilt("DropBuilderContext.BuildAward");
    }
}

using Ostrel.Gameplay;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>The timeline messages by hand: the controls and the bots hold still and go on as in a cut-scene.</summary>
    public static class GameplayCommands
    {
        [RegisterCommand("timeline.on", CommandPermissionLevel.Admin, MaxArgCount = 0, Help = "timeline activation message")]
        public static void CommandTimelineOn(CommandArg[] args) => MessageBroker.Default.Publish(new TimeLineActivatedMessage());

        [RegisterCommand("timeline.off", CommandPermissionLevel.Admin, MaxArgCount = 0, Help = "timeline deactivation message")]
        public static void CommandTimelineOff(CommandArg[] args) => MessageBroker.Default.Publish(new TimeLineDeactivatedMessage());
    }
}

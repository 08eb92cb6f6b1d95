/*
 * Lists the relay views in the current world, hands one over by its id, and prints the relay's app
 * version. Listing and handing over both go through one helper that searches the world anew on
 * each call, so no view is held between commands.
 */
using System.Collections.Generic;
using Ostrel.Races;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>The relay's console commands: networked views and the relay settings.</summary>
    public static class RelayCommands
    {
        [RegisterCommand("relay.takeownership", CommandPermissionLevel.Admin, MinArgCount = 1, MaxArgCount = 1,
            Help = "Transfers the ownership of this networked view (and its scene object) to another player.")]
        public static void CommandTakeOwnership(CommandArg[] args)
        {
            // Reading the first argument relies on the minimum of one declared in the attribute.
            int id = args[0].Int;
            foreach (var view in Views())
            {
                // The search stops at the first match, so if two views shared an id, the one with
                // the lower InstanceId would be taken.
                if (view.ViewId != id) continue;
                RelayExtension.TakeOwnership(view);
                return;
            }
            Terminal.Log("No relay view {0}", id);
        }

        [RegisterCommand("relay.showviews", CommandPermissionLevel.Admin, MaxArgCount = 0, Help = "show scene relay views ids")]
        public static void CommandShowViews(CommandArg[] args)
        {
            foreach (var view in Views()) Terminal.Log(" {0} : [{1}]", view.Name, view.ViewId);
        }

        [RegisterCommand("relay.appversion", MaxArgCount = 0, Help = "show relay settings appversion")]
        public static void CommandAppVersion(CommandArg[] args) => Terminal.Log("Relay AppVersion {0}", RelayClient.Settings.AppVersion);

        private static IEnumerable<RelayView> Views()
        {
            var views = World.Current.FindAll<RelayView>();
            // Sorting by InstanceId gives both commands the same order, whatever order the search
            // returns.
            System.Array.Sort(views, static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
            return views;
        }
    }
}

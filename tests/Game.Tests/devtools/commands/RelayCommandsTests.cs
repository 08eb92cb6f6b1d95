/*
 * Drives the relay console commands in an offline room that holds the local player and one added
 * remote player. Commands go in through TerminalInput.RunLine, and results are read back from the
 * view's owner number and from the newest entry of the terminal buffer.
 */
using System.Numerics;
using Game.Tests.Races;
using Ostrel.DevTools;
using Stage;
using Xunit;

namespace Game.Tests.DevTools
{
    public class RelayCommandsTests : GameTest
    {
        [Fact]
        public void TakeOwnershipTakesAnotherPlayersViewAndNamesAMissingOneAndShowViewsListsThem()
        {
            Terminal.Shell.GrantedLevel = CommandPermissionLevel.Admin;
            RaceServerTest.RegisterNetworked("tests/Marker");
            RelayClient.Offline = true;
            RelayClient.JoinRandomRoom("Offline", 4);
            Frames(2);
            RelayClient.Room!.AddPlayer(new RelayPlayer(isLocal: false, joinNumber: 2) { UserId = "someone" });
            var theirs = RelayClient.Create("tests/Marker", Vector3.Zero, Quaternion.Identity)!.GetComponent<RelayView>()!;
            // Gives the view to player 2 first, so that owner number 1 below can only come from
            // the command.
            theirs.SetOwner(2);

            TerminalInput.RunLine("relay.takeownership " + theirs.ViewId);
            Assert.Equal(1, theirs.OwnerJoinNumber);
            TerminalInput.RunLine("relay.takeownership 999");
            Assert.Equal("No relay view 999", Terminal.Buffer.Logs[^1].message);
            TerminalInput.RunLine("relay.takeownership x");
            Assert.Equal("Error: Incorrect type for x, expected <int>", Terminal.Buffer.Logs[^1].message);

            TerminalInput.RunLine("relay.showviews");
            Assert.Equal($" {theirs.Name} : [{theirs.ViewId}]", Terminal.Buffer.Logs[^1].message);
        }
    }
}

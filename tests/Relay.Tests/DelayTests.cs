using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// Requests the server holds for a while (<see cref="RelayServer.DelayForTests"/>, how tests make a slow join): each
    /// is handled at its due time as it would have been at once, and not for a client gone meanwhile.
    /// </summary>
    public sealed class DelayTests : SteppedTest
    {
        [Fact]
        public void ADelayedJoinIsHandledAtItsDueTimeAndNotForAClientGoneMeanwhile()
        {
            var server = Stepped();
            server.DelayForTests(RelayOp.JoinOrCreate, 500);
            var stays = Linked();
            var goes = Linked();
            var malformed = Linked();
            stays.Send(RawWire.JoinOrCreate("r"));
            goes.Send(RawWire.JoinOrCreate("s"));
            malformed.Send([.. RawWire.JoinOrCreate("t"), 0]);
            Step();
            goes.Close();
            Now = 499;
            Step();
            Assert.False(stays.Heard(RelayOp.Joined));
            Assert.Equal((2, 0, 0), server.TotalsForTests());

            Now = 500;
            Step();
            Assert.True(stays.Heard(RelayOp.Joined));
            Assert.Equal((2, 1, 1), server.TotalsForTests()); // no room for the one gone
            Assert.Equal(1, server.Stats.MalformedPackets); // judged when handled

            // Without the delay a join is handled at once.
            server.DelayForTests(RelayOp.JoinOrCreate, 0);
            var later = Linked();
            later.Send(RawWire.JoinOrCreate("r"));
            Step();
            Assert.True(later.Heard(RelayOp.Joined));
        }
    }
}

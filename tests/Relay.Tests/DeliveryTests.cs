using System.Linq;
using LiteNetLib;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// What the server passes on goes the way its sender meant, as the transport of a bare client reports it: an event
    /// raised reliable comes reliable and in order, one raised unreliable comes sequenced, outside the held queue, as a
    /// stream does, and a call comes reliable. The transport's sequenced channel drops what a newer message overtook and
    /// re-sends only the last, and reports what it delivers as reliable sequenced.
    /// </summary>
    public sealed class DeliveryTests : ProbeTest
    {
        [Fact]
        public void EventsComeAsRaisedStreamsSequencedAndCallsReliable()
        {
            var server = Server();
            var sender = Entered(server, "r");
            var other = Entered(server, "r");
            sender.Send(RawWire.Instantiate(1001));
            sender.Send(RawWire.Event(1, "reliable"));
            sender.Send(RawWire.Event(2, "unreliable", reliable: false));
            sender.Send(Message(RelayOp.SendStream, w =>
            {
                w.Int(1001);
                w.Int(1);
                w.Count(1);
                w.Value(1);
            }));
            sender.Send(RawWire.Call(1001, "Hit", false));
            Assert.True(Until(() => other.Events().Count == 2 && other.Heard(RelayOp.Stream) && other.Heard(RelayOp.Call)));

            var events = other.Events().Zip(other.Methods(RelayOp.Event), (e, method) => (e.Code, method)).OrderBy(e => e.Code);
            Assert.Equal(new[] { ((byte)1, DeliveryMethod.ReliableOrdered), ((byte)2, DeliveryMethod.ReliableSequenced) }, events);
            Assert.Equal(new[] { DeliveryMethod.ReliableSequenced }, other.Methods(RelayOp.Stream));
            Assert.Equal(new[] { DeliveryMethod.ReliableOrdered }, other.Methods(RelayOp.Call));
        }
    }
}

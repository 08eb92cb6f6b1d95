using Ostrel.Logging;
using Stage;

namespace Ostrel.Races
{
    /// <summary>A payload record as it is sent: an array of boxed values.</summary>
    public interface IRelayEventDataProvider
    {
        object[] ToEventData();
    }

    /// <summary>
    /// A payload record filled from a received array. A payload of the wrong shape (an element of another type, too few
    /// elements) leaves the record <see cref="IsValid"/> false instead of raising an invalid cast in every receiver.
    /// </summary>
    public interface IRelayEventData<out T>
    {
        T FromEventData(object[] eventData);

        /// <summary>Whether the last <see cref="FromEventData"/> read a payload of the right shape.</summary>
        bool IsValid { get; }
    }

    /// <summary>Sending and reading the character events (100, 102, 103).</summary>
    public static class RelayEventData
    {
        private static ILog s_log => LogManager.GetLogger(nameof(RelayEventData));

        /// <summary>
        /// The character events' options: to the other clients, kept in the room's cache (so a late joiner learns them),
        /// reliable, and about the character's view, whose cache entries leave with it.
        /// </summary>
        public static RelayEventOptions CharacterEvent(int viewId)
            => new(RelayReceivers.Others, RelayCaching.AddToRoomCache, Unreliable: false, ViewId: viewId);

        /// <summary>Raises <paramref name="data"/> as a character event of its view; whether the relay client accepted it.</summary>
        public static bool Raise(byte code, IRelayEventDataProvider data, int viewId)
            => RelayClient.RaiseEvent(code, data.ToEventData(), CharacterEvent(viewId));

        /// <summary>
        /// Fills <paramref name="into"/> from a received event's content. Content that is no object array is not this
        /// protocol's and is ignored quietly; an array of the wrong shape is ignored with a warning.
        /// </summary>
        public static bool TryRead<T>(byte code, object? content, T into) where T : IRelayEventData<T>
        {
            if (content is not object[] data) return false;
            into.FromEventData(data);
            if (into.IsValid) return true;
            s_log.WarnFormat("Race event {0} carries a payload of the wrong shape ({1} elements); it is ignored", code, data.Length);
            return false;
        }

        internal static bool Int(object? value, out int result)
        {
            if (value is int i)
            {
                result = i;
                return true;
            }
            result = 0;
            return false;
        }
    }
}

namespace Ostrel.Signals
{
    /// <summary>The listener's face of a signal: connect and disconnect; only the owner emits.</summary>
    public interface ISignal
    {
        bool hasSlots { get; }

        /// <summary>The slot is connected with calls left.</summary>
        bool HasSlot(Slot slot);

        /// <summary>Connects for <paramref name="calls"/> emits (negative: unlimited); false when 0 or already connected.</summary>
        bool Connect(Slot slot, int calls = -1);

        bool ConnectOnce(Slot slot);

        bool Disconnect(Slot slot);
    }
}

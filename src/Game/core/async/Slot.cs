namespace Ostrel.Signals
{
    /// <summary>
    /// A listener of a <see cref="Signal"/>: takes the emit's argument array. Delegates compare by target and method,
    /// so a slot made again from the same object and method equals the one connected earlier.
    /// </summary>
    public delegate void Slot(object?[] args);
}

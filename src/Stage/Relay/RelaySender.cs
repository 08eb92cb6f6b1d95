namespace Stage
{
    /// <summary>
    /// The player that sent a remote call, by join number. A <see cref="RelayCallAttribute"/> method may take one as its
    /// last parameter: the dispatcher fills it in, and it never travels (offline it is the local player).
    /// </summary>
    public readonly record struct RelaySender(int JoinNumber)
    {
        public override string ToString() => $"player {JoinNumber}";
    }
}

namespace Ostrel
{
    /// <summary>Bit 1: loading; bit 2: a value is present; bit 4: the last load failed.</summary>
    public enum LoadObjectState
    {
        Loading = 1,
        Value = 2,
        Refresh = 3,
        Error = 4,
        Retry = 5,
    }
}

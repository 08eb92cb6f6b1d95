namespace Ostrel.Shell
{
    /// <summary>
    /// How a load reports: a fraction from 0 to 1 and a message, a localization key or a ready text (empty: none).
    /// </summary>
    public delegate void ProgressHandler(float progress, string? message);
}

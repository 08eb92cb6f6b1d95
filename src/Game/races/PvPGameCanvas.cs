using Stage;

namespace Ostrel.Races
{
    /// <summary>The race's overlay of nickname labels over the characters.</summary>
    [Placeholder] // the labels come with the race's bots and nickname labels
    public class PvPGameCanvas : Script
    {
    }
}

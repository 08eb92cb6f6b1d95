/*
 * Links bot creation rules to behaviours: both carry a value, Medium by default.
 */
namespace Ostrel.Gameplay
{
    public enum BotDifficulty
    {
        Easy = 0,
        Medium = 1,
        Hard = 2,
        Expert = 3,
    }
}

namespace Ostrel.Gameplay
{
    /// <summary>A bone's name and its link id, as the developer tools' bone tool lists them.</summary>
    public struct BoneProperties
    {
        public string nameBone;
        public string IDLink;
    }
}

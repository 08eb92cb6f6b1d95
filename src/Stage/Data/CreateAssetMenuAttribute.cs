using System;

namespace Stage
{
    /// <summary>
    /// Offers an asset type in the design tools' "create asset" menu, with the file name a new asset gets. No effect at
    /// run time.
    /// </summary>
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
    public sealed class CreateAssetMenuAttribute : Attribute
    {
        public string FileName { get; set; } = string.Empty;

        public string MenuName { get; set; } = string.Empty;

        public int Order { get; set; }
    }
}

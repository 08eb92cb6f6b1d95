using System;
using Stage;

namespace Ostrel.UI
{
    /// <summary>A named picture switch: an image shows the sprite of the set asked for ("locked", "normal", an award's key).</summary>
    public sealed class ImageSet : Script
    {
        [Serializable]
        public sealed class SetInfo
        {
            public string name = string.Empty;
            public Sprite? sprite;
        }

        [Serialize] private Image? m_image = null;
        [Serialize] private SetInfo[] m_sets = Array.Empty<SetInfo>();

        /// <summary>Shows the sprite of the first set of that name; an unknown name is logged and changes nothing.</summary>
        public void SetImage(string name)
        {
            foreach (var set in m_sets)
            {
                if (set is null || !string.Equals(set.name, name, StringComparison.Ordinal)) continue;
                m_image!.Sprite = set.sprite;
                return;
            }
            StageLog.Error("No set with name " + name, this);
        }
    }
}

using System;
using Ostrel.Refs;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>Shows the first n of its star objects, n being the integer reference's value, each frame.</summary>
    public sealed class StarCountDisplay : Script
    {
        [Serialize] private IntReference? m_count = null;
        [Serialize] private SceneObject[] m_stars = Array.Empty<SceneObject>();

        protected override void OnUpdate()
        {
            int count = m_count ? m_count!.value : 0;
            for (int i = 0; i < m_stars.Length; i++)
            {
                var star = m_stars[i];
                bool shown = i < count;
                if (star && star.ActiveSelf != shown) star.SetActive(shown);
            }
        }
    }
}

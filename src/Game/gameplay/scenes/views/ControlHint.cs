using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The HUD's tutorial hint tells how to swing with the control in use: the finger hint while the on-screen stick is
    /// hidden (finger mode), the stick hint beside the stick while it shows. It follows the stick while the hint is up,
    /// so a mode chosen again from the pause screen changes it too.
    /// </summary>
    public sealed class ControlHint : Script
    {
        [Serialize] private SceneObject? m_fingerHint = null;
        [Serialize] private SceneObject? m_stickHint = null;
        [Serialize] private SceneObject? m_stick = null;

        /// <summary>Whether the stick hint is the one shown.</summary>
        public bool showsStick => m_stickHint && m_stickHint!.ActiveSelf;

        protected override void OnEnabled() => Follow();

        protected override void OnLateUpdate() => Follow();

        private void Follow()
        {
            bool stick = m_stick && m_stick!.ActiveSelf;
            if (m_stickHint && m_stickHint!.ActiveSelf != stick) m_stickHint.SetActive(stick);
            if (m_fingerHint && m_fingerHint!.ActiveSelf == stick) m_fingerHint.SetActive(!stick);
        }
    }
}

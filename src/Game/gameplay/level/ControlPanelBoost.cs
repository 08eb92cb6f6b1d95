using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The boost panel: one button opens the choice of boosts (the panel dims to 0.4) and closes whatever is open;
    /// a choice shows that boost's control at full opacity.
    /// </summary>
    public sealed class ControlPanelBoost : Script
    {
        /// <summary>The panel's opacity while the choice is open.</summary>
        public const float ChoosingAlpha = 0.4f;

        public bool active;

        /// <summary>The choice of boosts.</summary>
        public SceneObject? panel;

        public SceneObject? boost_JetPack;
        public SceneObject? boost_Gravity;
        public SceneObject? boost_Box;
        public SceneObject? boost_Jumper;

        protected override void OnStart() => active = true;

        /// <summary>Hides the four controls and opens (when <see cref="active"/>) or closes the choice, then flips.</summary>
        public void OnOffPanel()
        {
            SetShown(boost_JetPack, false);
            SetShown(boost_Gravity, false);
            SetShown(boost_Box, false);
            SetShown(boost_Jumper, false);
            SetShown(panel, active);
            SetAlpha(active ? ChoosingAlpha : 1f);
            active = !active;
        }

        /// <summary>Shows the chosen control (2 gravity, 3 box, 4 jumper, any other the jetpack) and closes the choice.</summary>
        public void ChangeBoost(int id_boost)
        {
            SetShown(id_boost switch
            {
                2 => boost_Gravity,
                3 => boost_Box,
                4 => boost_Jumper,
                _ => boost_JetPack,
            }, true);
            SetAlpha(1f);
            SetShown(panel, false);
        }

        private void SetAlpha(float alpha)
        {
            var group = GetComponent<FadeGroup>();
            if (group) group!.Alpha = alpha;
        }

        private static void SetShown(SceneObject? obj, bool shown)
        {
            if (obj) obj!.SetActive(shown);
        }
    }
}

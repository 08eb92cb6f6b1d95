/*
 * Shows the race menu's model and routes taps back to the actions that model carries. OnCreated
 * wires the buttons, while Render copies the current model into the labels and hands each mode's
 * item to its child view, which draws itself the same way. The models are get-only, so a changed
 * name or set count arrives as a new model from PvpChooseModeScene.
 */
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Races
{
    /// <summary>The race mode menu: the name with its edit button, the rating, the statistics line and the three modes.</summary>
    public class PvpChooseModeView : UIAnimatedView<PvpChooseMode>
    {
        /// <summary>
        /// The serialized references must be assigned before use: the code reads them with no null
        /// check, so a missing one throws.
        /// </summary>
        [Serialize] private TextLabel? m_userName = null;
        [Serialize] private TextLabel? m_ratingText = null;
        [Serialize] private TextLabel? m_statsText = null;
        [Serialize] private Button? m_editProfileButton = null;
        [Serialize] private PvpChooseModeItemView? m_race = null;
        [Serialize] private PvpChooseModeItemView? m_deadRace = null;
        [Serialize] private PvpChooseModeItemView? m_royalRace = null;

        public PvpChooseModeItemView race => m_race!;

        public PvpChooseModeItemView deadRace => m_deadRace!;

        public PvpChooseModeItemView royalRace => m_royalRace!;

        public Button editProfileButton => m_editProfileButton!;

        protected override void OnCreated()
        {
            base.OnCreated();
            // The lambda reads the model when it runs, not during wiring, so the button follows a
            // model that is replaced later.
            m_editProfileButton!.Click(() => model?.onEditProfile);
        }

        protected override void Render()
        {
            base.Render();
            var current = model!;
            m_userName!.Text = current.userName;
            m_ratingText!.Text = current.rating;
            m_statsText!.Text = current.stats;
            m_race!.model = current.race;
            m_deadRace!.model = current.deadRace;
            m_royalRace!.model = current.royalRace;
        }
    }

    /// <summary>One race mode: its open or locked face, the lock's reason, and every button of the item running its tap.</summary>
    public class PvpChooseModeItemView : UIView<PvpChooseModeItem>
    {
        [Serialize] private SceneObject? m_lockedRoot = null;
        [Serialize] private SceneObject? m_unlockedRoot = null;
        [Serialize] private TextLabel? m_lockText = null;
        [Serialize] private Button[] m_buttons = System.Array.Empty<Button>();

        public Button[] buttons => m_buttons;

        protected override void OnCreated()
        {
            base.OnCreated();
            // A locked item's buttons stay wired as well, because its tap can lead to what unlocks
            // the mode.
            m_buttons.Click(() => model?.onTap);
        }

        protected override void Render()
        {
            base.Render();
            var current = model!;
            // One flag drives both roots, so exactly one is switched on. With 2 of the 3 sets the
            // dead race arrives locked and shows its reason.
            m_unlockedRoot!.SetActive(current.unlocked);
            m_lockedRoot!.SetActive(!current.unlocked);
            m_lockText!.Text = current.lockText;
        }
    }
}

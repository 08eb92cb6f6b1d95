using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>The item sets page: its list of set panels.</summary>
    public class SetsView : UIView<ISetsViewModel>
    {
        [Serialize] private SetsPanelsView? m_setsView = null;

        protected override void Render()
        {
            base.Render();
            m_setsView!.model = model!.Sets;
        }
    }

    /// <summary>The vertical list of set panels (its direction and margins come from its template).</summary>
    public class SetsPanelsView : ScrollListView
    {
    }

    /// <summary>
    /// A set's panel: the name, "owned/total", the picture, the frame's "revealed" or "locked" look and the cells; the
    /// panel is as tall as its cells' view.
    /// </summary>
    public class SetsPanelView : KeyedUIView<ISetsPanelViewModel>
    {
        [Serialize] private ThreeItemSetView? threeItemSetView = null;
        [Serialize] private TextLabel? collectionName = null;
        [Serialize] private TextLabel? revealedText = null;
        [Serialize] private ImageSet? imageSet = null;
        [Serialize] private Image? m_preview = null;

        protected override void Render()
        {
            base.Render();
            var panel = model!;
            threeItemSetView!.model = panel;
            imageSet!.SetImage(panel.revealed.value ? "revealed" : "locked");
            collectionName!.Text = panel.title.value;
            revealedText!.Text = panel.revealedTitle.value;
            m_preview!.Sprite = panel.preview.value;
            var rect = layoutRect;
            rect.SetSize(new Vector2(rect.Rect.Width, threeItemSetView.layoutRect.Rect.Height));
        }

        /// <summary>Measured on the template: its own width, the height of its cells' view.</summary>
        public override Vector2 CalcSize(ISetsPanelViewModel model)
            => new(layoutRect.Rect.Width, threeItemSetView!.layoutRect.Rect.Height);
    }
}

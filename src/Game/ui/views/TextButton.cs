using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>A button's label, fixed or live, and what a tap does.</summary>
    public interface ITextButton
    {
        IAtom<string> text { get; }

        Action? onTap { get; }
    }

    public class TextButton : ITextButton
    {
        public TextButton(IAtom<string> text, Action? onTap)
        {
            this.text = text;
            this.onTap = onTap;
        }

        public IAtom<string> text { get; set; }

        public Action? onTap { get; set; }
    }

    /// <summary>A button whose label follows its model's text and whose click runs the model's tap action.</summary>
    public class TextButtonView : UIView<ITextButton>
    {
        [Serialize] private TextLabel? m_text = null;
        [Serialize] private Button? m_button = null;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_button!.Clicked.AddListener(OnClicked);
        }

        private void OnClicked() => model?.onTap?.Invoke();

        protected override void Render()
        {
            base.Render();
            m_text!.Text = model!.text.value;
        }
    }
}

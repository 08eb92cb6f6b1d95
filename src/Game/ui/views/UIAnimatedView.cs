using Ostrel.Async;
using Ostrel.Tweens;
using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>
    /// A view whose Show and Hide play designer-made tween assets on its object and raise its shown event; without an
    /// asset they behave as the plain view's. Each call cancels the running show or hide first.
    /// </summary>
    public abstract class UIAnimatedView<TModel> : UIView<TModel>, ITweenAssetInjector, IAnimatedView
    {
        [Serialize] private LayoutRect? m_layoutRect = null;
        [Serialize] private FadeGroup? m_alphaGroup = null;
        [Serialize] private TweenAsset? m_showAnimation = null;
        [Serialize] private TweenAsset? m_hideAnimation = null;
        [Serialize] private ViewShownEvent m_onShown = new();
        private TweenBase? m_tween;
        private TweenStart? m_activate;
        private TweenComplete? m_deactivate;

        /// <summary>Raised with true on every Show and false on every Hide, before any animation starts.</summary>
        public ViewShownEvent onShown => m_onShown ??= new ViewShownEvent();

        public override Future Show()
        {
            onShown.Invoke(true);
            if (m_showAnimation is null) return base.Show();
            var tween = m_showAnimation.CreateTween(this);
            tween.externStart = m_activate ??= Activate;
            return Ostrel.SceneObjectExtensions.StartTweenAsFuture(SceneObject, tween, ref m_tween, TweenStartMode.Immediate);
        }

        public override Future Hide()
        {
            onShown.Invoke(false);
            if (m_hideAnimation is null) return base.Hide();
            var tween = m_hideAnimation.CreateTween(this);
            tween.externComplete = m_deactivate ??= Deactivate;
            return Ostrel.SceneObjectExtensions.StartTweenAsFuture(SceneObject, tween, ref m_tween, TweenStartMode.Immediate);
        }

        public virtual T GetInjection<T>(string name) where T : StageObject => ViewInjection.Get<T>(m_layoutRect, m_alphaGroup, name);

        private void Activate() => SceneObject.SetActive(true);

        private void Deactivate() => SceneObject.SetActive(false);
    }
}

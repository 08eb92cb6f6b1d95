using System;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.Tweens;
using Stage;

namespace Ostrel.UI
{
    /// <summary>
    /// A currency counter: the amount (popped whenever its text changes), the message under it, an optional add button
    /// and the emitter of the coins that fly to it. Showing and hiding play the template's animations. A counter without
    /// a model (the level's ticket) counts up one for each coin that reaches it, from the number its template shows.
    /// </summary>
    public sealed class CurrencyView : UIAnimatedView<ICurrencyModel>
    {
        private const string m_amountFormat = "{0}";

        [Serialize] private TextLabel? m_amount = null;
        [Serialize] private TextLabel? m_message = null;
        [Serialize] private Button? m_addButton = null;
        [Serialize] private ParticleSystem? m_particles = null;
        [Serialize] private float m_animScale = 1.1f;
        [Serialize] private float m_animDuration = 0.2f;
        private MoveParticlesToTarget? m_particlesController;
        private TweenBase? m_amountTween;
        private string? m_prevAmount;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_particlesController = m_particles ? m_particles!.GetComponent<MoveParticlesToTarget>() : null;
            if (m_addButton) m_addButton!.Click(() => model is { } m ? m.OnAddClick : null);
        }

        protected override void Render()
        {
            base.Render();
            var current = model!;
            if (m_message) m_message!.Text = current.message;
            var amount = current.amount;
            if (m_prevAmount is not null && string.Equals(amount, m_prevAmount, StringComparison.Ordinal)) return;
            m_prevAmount = amount;
            Pop(string.Format(System.Globalization.CultureInfo.InvariantCulture, m_amountFormat, amount));
        }

        private void Pop(string text)
        {
            m_amount!.Text = text;
            m_amountTween?.Complete();
            m_amountTween = Tween.scaleFromTo(m_amount.Transform, new Vector3(m_animScale), Vector3.One, m_animDuration);
            Ostrel.Tweens.SceneObjectExtensions.StartTween(SceneObject, m_amountTween, TweenStartMode.Immediate);
        }

        /// <summary>
        /// Flies <paramref name="count"/> coins from <paramref name="position"/> to the counter: a screen point is taken
        /// onto the counter's plane first; the emitter keeps its depth. An inactive emitter hands the count to its
        /// controller, which emits once it runs.
        /// </summary>
        public void Simulate(int count, Vector3 position, CurrencyPositionType type)
        {
            if (!m_particles) return;
            if (type == CurrencyPositionType.ScreenPoint
                && layoutRect.ScreenPointToWorldPoint(new Vector2(position.X, position.Y), Camera.Main, out var world))
                position = world;
            var emitter = m_particles!.Transform;
            emitter.Position = new Vector3(position.X, position.Y, emitter.Position.Z);
            if (m_particles.SceneObject.ActiveInHierarchy) m_particles.Emit(count);
            else if (m_particlesController) m_particlesController!.Emit(count);
        }

        /// <summary>A coin reached the counter; the template wires the emitter's event here.</summary>
        public void OnParticleDestroyed()
        {
            if (hasModel) model!.onParticleDestroyed?.Invoke();
            else if (m_amount && int.TryParse(m_amount!.Text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int shown)
                && shown < int.MaxValue)
                Pop((shown + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        /// <summary>A burst ended; the template wires the emitter's event here.</summary>
        public void OnParticlesStop()
        {
            if (hasModel) model!.onParticlesStop?.Invoke();
        }
    }
}

using System;
using System.Numerics;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Screens.Economy
{
    public partial class RouletteRollerView
    {
        /// <summary>
        /// A spin starts: the stop offset is drawn in cells, the counter taken modulo the scrolled cells (so the reward
        /// enters on the spin's last counts), and the main roll begins.
        /// </summary>
        private void OnRoll()
        {
            var current = model;
            if (current is null) return;
            if (m_invalid)
            {
                current.OnRollEnd();
                return;
            }
            float r = World.Current.Random.Range(m_rollStopOffsetMin, m_rollStopOffsetMax);
            m_itemsCount %= m_rollScrolledItemCount;
            m_data.startTime = Clock.UnscaledTime;
            m_data.stopOffset = m_itemHeight * r - m_itemHeight * 0.5f;
            m_data.distanceWithoutOffset = m_itemHeight * m_rollScrolledItemCount;
            m_data.distanceWithOffset = m_data.stopOffset + m_data.distanceWithoutOffset;
            m_data.lastPosition = 0;
            m_spinStartPosition = m_itemsContainer!.AnchoredPosition.Y;
            m_spinRotations = 0;
            m_rollState = RollState.Rolling;
            current.OnRollBegin();
            m_onSpin.Invoke(true);
        }

        /// <summary>
        /// The spin is given up: the reel goes back to rest with fresh counts, so the next spin still ends on its
        /// reward, and the end callback does not run.
        /// </summary>
        private void OnStop()
        {
            if (m_rollState == RollState.None) return;
            m_rollState = RollState.None;
            ShowLights(false);
            if (!m_invalid)
            {
                m_itemsCount = m_itemsPerPage / 2;
                m_itemsContainer!.AnchoredPosition = new Vector2(0, m_restPosition);
                PlaceCells();
            }
            m_onSpin.Invoke(false);
        }

        protected override void OnUpdate()
        {
            base.OnUpdate();
            switch (m_rollState)
            {
                case RollState.Rolling:
                    UpdateRolling();
                    break;
                case RollState.Back:
                    UpdateBack();
                    break;
                case RollState.Delay:
                    UpdateDelay();
                    break;
            }
        }

        // A phase ends when its curve reaches 1 or its time is over, whichever comes first, and then sits at its end
        // position: a curve that ends short of 1 still ends the spin, and a duration of 0 ends its phase at once.
        private void UpdateRolling()
        {
            float now = Clock.UnscaledTime;
            float a = Progress(m_rollCurve, now, m_rollDuration, out bool over);
            float p = over ? m_data.distanceWithOffset : m_data.distanceWithOffset * Clamp01(a);
            Move(p);
            if (m_rollState != RollState.Rolling || !over) return;
            m_rollState = RollState.Back;
            m_data.startTime = now;
        }

        private void UpdateBack()
        {
            float now = Clock.UnscaledTime;
            float a = Progress(m_rollBackCurve, now, m_rollBackDuration, out bool over);
            float p = over
                ? m_data.distanceWithoutOffset
                : m_data.distanceWithOffset + (m_data.distanceWithoutOffset - m_data.distanceWithOffset) * Clamp01(a);
            Move(p);
            if (m_rollState != RollState.Back || !over) return;
            m_rollState = RollState.Delay;
            m_data.startTime = now;
            m_onReward.Invoke();
        }

        private void UpdateDelay()
        {
            if (Clock.UnscaledTime - m_data.startTime > m_rollAfterStopDelay)
            {
                ShowLights(false);
                m_rollState = RollState.None;
                model?.OnRollEnd();
                m_onSpin.Invoke(false);
            }
            else
            {
                ShowLights(true);
            }
        }

        private float Progress(AnimationCurve? curve, float now, float duration, out bool over)
        {
            float t = duration > 0 ? Clamp01((now - m_data.startTime) / duration) : 1f;
            // Without a curve the phase runs evenly.
            float a = curve is null ? t : curve.Evaluate(t);
            over = t >= 1f || a >= 1f;
            return a;
        }

        /// <summary>The container moved down to <paramref name="p"/> of the spin's distance, then the rotations it needs.</summary>
        private void Move(float p)
        {
            m_data.lastPosition = p;
            SetContainer();
            Rotate();
        }

        private void SetContainer()
            => m_itemsContainer!.AnchoredPosition = new Vector2(0, m_spinStartPosition - m_data.lastPosition + m_spinRotations * m_itemHeight);

        /// <summary>
        /// While the container is a cell or more below its place, it goes up a cell and the bottom cell becomes the top
        /// one with the next filler (the reward on the spin's last count), drawn above the others.
        /// </summary>
        private void Rotate()
        {
            bool rotated = false;
            while (m_itemsContainer!.AnchoredPosition.Y <= -m_itemHeight && m_rollState != RollState.None)
            {
                rotated = true;
                m_spinRotations++;
                SetContainer();
                ArrayUtils.ShiftLeft(m_itemViews);
                m_itemsCount++;
                var current = model!;
                var next = m_itemsCount == m_rollScrolledItemCount ? current.GetLastWinnedItem() : current.GetRandomItem();
                var cell = m_itemViews[^1]!;
                if (cell.model is { } old) current.ReuseModel(old);
                cell.model = next;
                cell.Transform.SetAsLastSibling();
                m_onItemAdded.Invoke();
            }
            if (rotated) PlaceCells();
        }

        private void PlaceCells()
        {
            for (int i = 0; i < m_itemViews.Length; i++)
                if (m_itemViews[i] is { } cell) cell.position = i * m_itemHeight;
        }

        private void ShowLights(bool visible)
        {
            if (m_lights is not null && m_lights.ActiveSelf != visible) m_lights.SetActive(visible);
        }

        private static float Clamp01(float value) => value < 0 ? 0 : value > 1 ? 1 : value;
    }
}

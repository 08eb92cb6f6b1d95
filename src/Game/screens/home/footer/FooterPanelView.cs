using System;
using System.Collections;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The home screen's tab bar: five tabs opening the pager's pages, the sets, spins and bonus badges, and a
    /// selection marker that slides under the focused page's tab.
    /// </summary>
    public class FooterPanelView : UIAnimatedView<IFooterPaneModel>
    {
        /// <summary>How much of the way to its tab the marker covers per second of smoothed frame time.</summary>
        private const float MarkerSpeed = 20f;

        /// <summary>Closer than this (in the bar's units) the marker is at its tab.</summary>
        private const float MarkerArrived = 0.01f;

        [Serialize] private LayoutRect? Toggle = null;
        [Serialize] private Button? m_rouletteButton = null;
        [Serialize] private Button? m_playButton = null;
        [Serialize] private Button? m_collectionButton = null;
        [Serialize] private Button? m_shopButton = null;
        [Serialize] private Button? m_SetsButton = null;
        [Serialize] private TextLabel? m_newSets = null;
        [Serialize] private TextLabel? m_spinCount = null;
        [Serialize] private SceneObject[] m_newSetsGroup = Array.Empty<SceneObject>();
        [Serialize] private SceneObject[] m_spinAnimRoot = Array.Empty<SceneObject>();
        [Serialize] private SceneObject[] m_storeNewBonusGroup = Array.Empty<SceneObject>();
        private Routine? m_toggleRoutine;
        private LayoutRect?[] m_buttonList = Array.Empty<LayoutRect?>();

        protected override void OnCreated()
        {
            base.OnCreated();
            // Index = the page (ScreenType): shop, sets, play, collection, roulette.
            m_buttonList = new[] { RectOf(m_shopButton), RectOf(m_SetsButton), RectOf(m_playButton), RectOf(m_collectionButton), RectOf(m_rouletteButton) };
            if (m_rouletteButton) m_rouletteButton!.Click(() => model is { } m ? m.OnRouletteClick : null);
            if (m_collectionButton) m_collectionButton!.Click(() => model is { } m ? m.OnCollectionClick : null);
            if (m_shopButton) m_shopButton!.Click(() => model is { } m ? m.OnShopClick : null);
            if (m_SetsButton) m_SetsButton!.Click(() => model is { } m ? m.OnSetsClick : null);
            if (m_playButton) m_playButton!.Click(() => model is { } m ? m.OnPlayClick : null);
        }

        protected override void OnStart()
        {
            base.OnStart();
            StartRoutine(SizeMarker());
        }

        protected override void Render()
        {
            base.Render();
            var m = model!;
            var sets = m.newSets.value ?? "";
            if (m_newSets) m_newSets!.Text = sets;
            SetActive(m_newSetsGroup, sets.Length > 0);
            var spins = m.canSpin.value ?? "";
            if (m_spinCount) m_spinCount!.Text = spins;
            SetActive(m_spinAnimRoot, spins.Length > 0);
            SetActive(m_storeNewBonusGroup, m.newBonus.value);
        }

        /// <summary>
        /// Shows the marker under the tab of <paramref name="page"/> and slides it there; no page hides it. A page
        /// outside the five tabs leaves the marker where it is.
        /// </summary>
        public void OnScroll(int? page)
        {
            if (!Toggle) return;
            Toggle!.SceneObject.SetActive(page.HasValue);
            if (page is not { } index || index < 0 || index > (int)ScreenType.Roulette || index >= m_buttonList.Length) return;
            if (m_buttonList[index] is not { } target) return;
            StopRoutine(m_toggleRoutine);
            m_toggleRoutine = null;
            // A hidden bar runs no routines: the marker simply stands at its tab when the bar shows again.
            if (!SceneObject.ActiveInHierarchy) PlaceMarker(target.LocalPosition.X);
            else m_toggleRoutine = StartRoutine(MoveMarker(target));
        }

        private IEnumerator SizeMarker()
        {
            yield return WaitForFrameEnd.Instance;
            if (Toggle && RectOf(m_playButton) is { } play) Toggle!.SetSize(new Vector2(play.Width, play.Height));
        }

        // The marker keeps its own height and depth and slides sideways; close enough, it takes the tab's place exactly,
        // so the routine ends rather than creeping on by rounding steps.
        private IEnumerator MoveMarker(LayoutRect target)
        {
            while (Toggle && target)
            {
                float from = Toggle!.LocalPosition.X, to = target.LocalPosition.X;
                if (MathF.Abs(to - from) <= MarkerArrived)
                {
                    PlaceMarker(to);
                    break;
                }
                PlaceMarker(StageMath.Lerp(from, to, Clock.SmoothDeltaTime * MarkerSpeed));
                yield return null;
            }
            m_toggleRoutine = null;
        }

        private void PlaceMarker(float x)
        {
            var at = Toggle!.LocalPosition;
            if (at.X != x) Toggle.LocalPosition = new Vector3(x, at.Y, at.Z);
        }

        private static LayoutRect? RectOf(Button? button) => button ? button!.Transform as LayoutRect : null;

        private static void SetActive(SceneObject[] objects, bool active)
        {
            foreach (var obj in objects)
                if (obj) obj.SetActive(active);
        }
    }
}

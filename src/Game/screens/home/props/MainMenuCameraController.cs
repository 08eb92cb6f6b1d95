using System;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// Blends the menu camera between the panorama (0) and the close view of the character (1) through its animator's
    /// float "ABState". Each frame the shown state moves a constant share of the way to the target (frame time x
    /// <see cref="transitionSpeed"/>, at most all of it); within <see cref="SnapDistance"/> it takes the target, and
    /// from then on nothing is written until the target changes.
    /// </summary>
    public sealed class MainMenuCameraController : Script
    {
        public const string blendABStateParamName = "ABState";

        /// <summary>How near the target the blend counts as there: a thousandth of the way between the two views.</summary>
        public const float SnapDistance = 1e-3f;

        private static readonly int s_blendHash = Animator.StringToHash(blendABStateParamName);

        [Serialize] public float transitionSpeed = 1f;
        [Serialize] public Animator? animator = null;

        /// <summary>The state aimed at: 0 the panorama, 1 the focus.</summary>
        public float ABStateTransitionTarget { get; private set; }

        /// <summary>The state shown.</summary>
        public float currentABStateTransition { get; private set; }

        public void SetToPanarama() => ABStateTransitionTarget = 0f;

        public void SetToFocus() => ABStateTransitionTarget = 1f;

        protected override void OnCreated()
        {
            if (!animator) animator = GetComponent<Animator>();
        }

        protected override void OnUpdate() => Blend(Clock.DeltaTime);

        /// <summary>One frame of the blend over <paramref name="frameTime"/> seconds.</summary>
        internal void Blend(float frameTime)
        {
            float target = ABStateTransitionTarget;
            float current = currentABStateTransition;
            if (current == target) return;
            current = StageMath.Lerp(current, target, frameTime * transitionSpeed);
            if (MathF.Abs(target - current) < SnapDistance) current = target;
            currentABStateTransition = current;
            if (animator) animator!.SetFloat(s_blendHash, current);
        }
    }
}

using System;
using Ostrel.Gameplay;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// A stand of characters dressed as the leaders of a leaderboard, with its own camera. The visibility, the profiles
    /// and the part of the screen the camera fills are shared: set while no stand is enabled, they wait for the next
    /// stand that is; the enabled stand applies each change at once. The stand's characters show the profiles in order;
    /// those beyond the profiles hide.
    /// </summary>
    public sealed class LeaderStandControl : Script
    {
        private static LeaderStandControl? s_instance;
        private static bool s_visible;
        private static CharacterProfile[] s_profiles = Array.Empty<CharacterProfile>();
        private static Rect s_viewport = WholeScreen;

        private static Rect WholeScreen => new(0f, 0f, 1f, 1f);

        [Serialize] public Camera? standCamera = null;
        [Serialize] public CharacterController[] characterControllers = Array.Empty<CharacterController>();

        /// <summary>The enabled stand, if any.</summary>
        public static LeaderStandControl? instance => s_instance;

        public static bool visible => s_visible;

        /// <summary>The part of the screen the stand's camera fills, as shares of the screen from the bottom left.</summary>
        public static Rect viewport => s_viewport;

        /// <summary>Shows the stand (its camera renders) or hides it; kept for a stand enabled later.</summary>
        public static void SetVisible(bool visible)
        {
            s_visible = visible;
            if (s_instance) s_instance!.ApplyVisible();
        }

        /// <summary>Dresses the stand's characters as <paramref name="profiles"/>, in stand order; kept for a stand enabled later.</summary>
        public static void SetCharacterProfile(CharacterProfile[] profiles)
        {
            s_profiles = profiles ?? throw new ArgumentNullException(nameof(profiles));
            if (s_instance) s_instance!.SyncProfiles();
        }

        /// <summary>
        /// Frames the stand in a part of the screen (shares of the screen from the bottom left, the popup's window onto
        /// it); kept for a stand enabled later.
        /// </summary>
        public static void SetViewport(Rect viewport)
        {
            s_viewport = viewport;
            if (s_instance) s_instance!.ApplyViewport();
        }

        protected override void OnEnabled()
        {
            s_instance = this;
            ApplyVisible();
            ApplyViewport();
            SyncProfiles();
        }

        protected override void OnDisabled()
        {
            if (ReferenceEquals(s_instance, this)) s_instance = null;
        }

        private void ApplyVisible()
        {
            if (standCamera) standCamera!.Enabled = s_visible;
        }

        private void ApplyViewport()
        {
            if (standCamera) standCamera!.ViewportRect = s_viewport;
        }

        private void SyncProfiles()
        {
            var stand = characterControllers ?? Array.Empty<CharacterController>();
            for (int i = 0; i < stand.Length; i++)
            {
                var character = stand[i];
                if (!character) continue;
                bool shown = i < s_profiles.Length;
                character.SceneObject.SetActive(shown);
                if (shown && s_profiles[i] is { } profile) character.SetProfile(profile);
            }
        }

        static LeaderStandControl() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_instance = null;
            s_visible = false;
            s_profiles = Array.Empty<CharacterProfile>();
            s_viewport = WholeScreen;
        }
    }
}

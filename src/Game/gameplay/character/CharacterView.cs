using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The facade of a character object: keeps the list of the characters alive in the scene, binds the object's
    /// components, applies skins and nicknames, and switches the hammer for the race logic.
    /// </summary>
    public sealed class CharacterView : Script
    {
        private static readonly List<CharacterView> s_views = new();
        private static readonly Predicate<CharacterView> s_gone = static view => view is null || view.IsDestroyed;

        /// <summary>The characters alive in the scene, in creation order; shared by every scene.</summary>
        public static IReadOnlyList<CharacterView> CharacterViews => s_views;

        public CharacterModel? Model { get; private set; }
        public CharacterController? CharacterController { get; private set; }
        public CharacterControls? CharacterControls { get; private set; }
        public CharacterBotControls? CharacterBotControls { get; private set; }
        public RelayView? RelayView { get; private set; }

        /// <summary>This client owns the character's networked view.</summary>
        public bool IsMine => RelayView is { } view && view.IsMine;

        public bool IsBot => Model is { } model && model.IsBot;

        public bool IsMyPlayer => Model is { } model && model.IsMyPlayer;

        public string Nickname => Model is { } model ? model.Nickname : string.Empty;

        protected override void OnCreated()
        {
            // An object gone without its destroyed callback (its world torn down) leaves here, before this one joins.
            s_views.RemoveAll(s_gone);
            s_views.Add(this);
            UpdateView();
        }

        protected override void OnDestroyed()
        {
            StageLog.Log(string.Format("Character View {0} destroyed", SceneObject.Name), this);
            s_views.Remove(this);
        }

        /// <summary>Binds the object's components, fills the model from the view's owner and wears the model's skins.</summary>
        public void UpdateView()
        {
            Model = GetComponent<CharacterModel>();
            CharacterController = GetComponent<CharacterController>();
            CharacterControls = GetComponent<CharacterControls>();
            CharacterBotControls = GetComponent<CharacterBotControls>();
            RelayView = GetComponent<RelayView>();
            if (Model is null)
            {
                StageLog.Error($"The character '{Name}' has no CharacterModel; it shows no skins.", this);
                return;
            }
            Model.Initialize(RelayView?.Owner);
            SetSkin(Model.SkinProfile);
        }

        /// <summary>Wears <paramref name="profile"/>'s skins on the body.</summary>
        public void SetSkin(CharacterProfile profile)
        {
            ArgumentNullException.ThrowIfNull(profile);
            if (CharacterController) CharacterController!.SetProfile(profile);
        }

        public void SetNickname(string name)
        {
            if (Model) Model!.Nickname = name;
        }

        /// <summary>Switches the character's hammer component on or off; the race switches it off at its end.</summary>
        public void SetState(bool isActive)
        {
            var hammer = CharacterController ? CharacterController!.hammer : null;
            if (hammer) hammer!.Enabled = isActive;
        }

        static CharacterView() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_views.Clear();
    }
}

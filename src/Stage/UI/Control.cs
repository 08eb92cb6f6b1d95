/*
 * Keeps the look of a pointer-worked control in step with its state. Pointer presses and releases,
 * the interactable flag, the transition kind and enabling or disabling all end in ApplyTransition,
 * which works out the state afresh and sets the target visual's tint or sprite. Derived controls
 * such as Button ask IsInteractable before they act.
 */
namespace Stage
{
    /// <summary>How a control shows that it is pressed or disabled.</summary>
    public enum ControlTransition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
    }

    /// <summary>
    /// The base of the controls a pointer works (buttons, toggles, sliders, input fields): an interactable flag and a
    /// transition of a target image between normal, pressed and disabled.
    /// </summary>
    public abstract class Control : Script, IPointerPressHandler, IPointerReleaseHandler
    {
        [Serialize] private bool m_interactable = true;
        [Serialize] private ControlTransition m_transition = ControlTransition.ColorTint;
        [Serialize] private Visual? m_targetVisual;
        [Serialize] private Sprite? m_normalSprite;
        [Serialize] private Sprite? m_pressedSprite;
        [Serialize] private Sprite? m_disabledSprite;
        [Serialize] private Color m_normalColor = Color.White;
        [Serialize] private Color m_pressedColor = new(0.78f, 0.78f, 0.78f);
        [Serialize] private Color m_disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

        /// <summary>
        /// Not serialized: it follows the pointer and starts out false.
        /// </summary>
        private bool m_pressed;

        public bool Interactable
        {
            get => m_interactable;
            set
            {
                m_interactable = value;
                ApplyTransition();
            }
        }

        public ControlTransition Transition
        {
            get => m_transition;
            set
            {
                m_transition = value;
                ApplyTransition();
            }
        }

        /// <summary>The visual the transition changes (by default the image on the same object).</summary>
        public Visual? TargetVisual
        {
            // Looked up on first use and then kept. While nothing is found the search is repeated
            // on the next read, and setting null brings the search back.
            get => m_targetVisual ??= IsAttached ? GetComponent<Visual>() : null;
            set => m_targetVisual = value;
        }

        public Sprite? NormalSprite
        {
            get => m_normalSprite;
            // Only stores the value, as do the other sprite and color setters; the look changes at
            // the next ApplyTransition, for example on a press.
            set => m_normalSprite = value;
        }

        public Sprite? PressedSprite
        {
            get => m_pressedSprite;
            set => m_pressedSprite = value;
        }

        public Sprite? DisabledSprite
        {
            get => m_disabledSprite;
            set => m_disabledSprite = value;
        }

        public Color NormalColor
        {
            get => m_normalColor;
            set => m_normalColor = value;
        }

        public Color PressedColor
        {
            get => m_pressedColor;
            set => m_pressedColor = value;
        }

        public Color DisabledColor
        {
            get => m_disabledColor;
            set => m_disabledColor = value;
        }

        /// <summary>True while a pointer holds the control down.</summary>
        public bool IsPressed => m_pressed;

        /// <summary>Interactable itself, enabled on an active object, and not locked by a fading group.</summary>
        public bool IsInteractable() => m_interactable && IsActiveAndEnabled && FadeGroup.InteractableAt(SceneObject);

        /// <summary>Shows the pressed state while interactable.</summary>
        public virtual void OnPointerPressed(PointerEventData e)
        {
            if (IsInteractable()) SetPressed(true);
        }

        /// <summary>
        /// Clears the state without asking IsInteractable, so a control locked while held down does
        /// not stay pressed.
        /// </summary>
        public virtual void OnPointerReleased(PointerEventData e) => SetPressed(false);

        internal void SetPressed(bool pressed)
        {
            m_pressed = pressed;
            ApplyTransition();
        }

        protected override void OnEnabled() => ApplyTransition();

        protected override void OnDisabled()
        {
            // Drops the press, so a control disabled while held does not come back pressed when it
            // is enabled again.
            m_pressed = false;
            ApplyTransition();
        }

        private void ApplyTransition()
        {
            if (!IsAttached) return;
            var target = TargetVisual;
            if (target is null) return;
            // Unlike IsInteractable, this leaves out whether the script is enabled, so switching
            // the script off alone shows the normal look, not the disabled one.
            bool disabled = !m_interactable || !FadeGroup.InteractableAt(SceneObject);
            // With None, or a SpriteSwap whose target is not an Image, no case matches and the
            // visual stays as it is.
            switch (m_transition)
            {
                case ControlTransition.ColorTint:
                    // Disabled wins over pressed, and pressed over normal.
                    target.Tint = disabled ? m_disabledColor : m_pressed ? m_pressedColor : m_normalColor;
                    break;
                case ControlTransition.SpriteSwap when target is Image image:
                    // A missing state sprite falls back to the normal one: pressed without a
                    // pressed sprite shows m_normalSprite.
                    var sprite = disabled ? m_disabledSprite ?? m_normalSprite : m_pressed ? m_pressedSprite ?? m_normalSprite : m_normalSprite;
                    // With neither a chosen nor a normal sprite the image keeps its own, so a
                    // control without any sprites set does not blank it.
                    if (sprite is not null || m_normalSprite is not null) image.Sprite = sprite;
                    break;
            }
        }
    }
}

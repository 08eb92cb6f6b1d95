using System;

namespace Stage
{
    /// <summary>
    /// A one-line text entry. Activating it focuses it and asks for the on-screen keyboard; text typed while focused
    /// raises the change event; deactivating it raises the end-edit event with the final text and hides the keyboard.
    /// </summary>
    public sealed class InputField : Control, IPointerClickHandler
    {
        [Serialize] private string m_text = string.Empty;
        [Serialize] private int m_characterLimit;
        [Serialize] private TextLabel? m_textLabel;
        [Serialize] private Visual? m_placeholder;
        [Serialize] private WiredEvent<string> m_changed = new();
        [Serialize] private WiredEvent<string> m_endEdit = new();

        public WiredEvent<string> Changed => m_changed ??= new WiredEvent<string>();

        public WiredEvent<string> EndEdit => m_endEdit ??= new WiredEvent<string>();

        public string Text
        {
            get => m_text;
            set => Set(value, notify: true);
        }

        /// <summary>At most this many characters (0: no limit).</summary>
        public int CharacterLimit
        {
            get => m_characterLimit;
            set => m_characterLimit = Math.Max(0, value);
        }

        /// <summary>The label that shows the text.</summary>
        public TextLabel? TextLabel
        {
            get => m_textLabel;
            set => m_textLabel = value;
        }

        public Visual? Placeholder
        {
            get => m_placeholder;
            set => m_placeholder = value;
        }

        public bool IsFocused { get; private set; }

        public void SetTextWithoutNotify(string value) => Set(value, notify: false);

        /// <summary>Focuses the field and asks for the on-screen keyboard with its text; nothing unless interactable.</summary>
        public void Activate()
        {
            if (IsFocused || !IsInteractable()) return;
            var kb = OnScreenKeyboard.State;
            kb.Focused?.Deactivate();
            IsFocused = true;
            kb.Open(this, m_text);
        }

        void IPointerClickHandler.OnPointerClick(PointerEventData e) => Activate();

        /// <summary>The same as <see cref="Activate"/>: selecting a field starts editing it.</summary>
        public void Select() => Activate();

        /// <summary>Ends editing: the end-edit event gets the text, the keyboard closes.</summary>
        public void Deactivate()
        {
            if (!IsFocused) return;
            IsFocused = false;
            OnScreenKeyboard.State.Close(this);
            EndEdit.Invoke(m_text);
        }

        /// <summary>Types text at the end, as the keyboard does; only while focused.</summary>
        public void Type(string typed)
        {
            if (!IsFocused || string.IsNullOrEmpty(typed)) return;
            Set(m_text + typed, notify: true);
        }

        /// <summary>The frame's keyboard input: typed characters go at the end, the backspace key deletes the last one.</summary>
        internal void TakeTyped(InputState input)
        {
            if (!IsFocused) return;
            if (input.KeyDown((int)Key.Backspace)) Backspace();
            var typed = input.TypedText;
            int printable = 0;
            foreach (char c in typed)
                if (c >= ' ' && c != (char)127) printable++;
            if (printable == typed.Length)
            {
                Type(typed);
                return;
            }
            var kept = new System.Text.StringBuilder(printable);
            foreach (char c in typed)
                if (c >= ' ' && c != (char)127) kept.Append(c);
            Type(kept.ToString());
        }

        /// <summary>Deletes the last character, as the keyboard's delete key does; only while focused.</summary>
        public void Backspace()
        {
            if (!IsFocused || m_text.Length == 0) return;
            Set(m_text[..^1], notify: true);
        }

        protected override void OnEnabled()
        {
            base.OnEnabled();
            Show();
        }

        protected override void OnDisabled()
        {
            base.OnDisabled();
            Deactivate();
        }

        private void Set(string? value, bool notify)
        {
            value ??= string.Empty;
            if (m_characterLimit > 0 && value.Length > m_characterLimit) value = value[..m_characterLimit];
            if (value == m_text) return;
            m_text = value;
            Show();
            if (IsFocused) OnScreenKeyboard.State.Text = value;
            if (notify) Changed.Invoke(value);
        }

        private void Show()
        {
            if (m_textLabel is not null && !m_textLabel.IsDestroyed) m_textLabel.Text = m_text;
            if (m_placeholder is not null && !m_placeholder.IsDestroyed) m_placeholder.Alpha = m_text.Length == 0 ? 1f : 0f;
        }
    }

    /// <summary>The platform's on-screen keyboard, headless: who asked for it and what it holds.</summary>
    public static class OnScreenKeyboard
    {
        internal static KeyboardState State => World.Current.Interface.Keyboard;

        public static bool IsVisible => State.Focused is not null;

        /// <summary>The text the keyboard edits (the focused field's).</summary>
        public static string Text => State.Text;

        /// <summary>How many times a field asked for the keyboard in this world.</summary>
        public static int RequestCount => State.Requests;

        public static InputField? Focused => State.Focused;

        /// <summary>The user pressed done: the focused field ends editing.</summary>
        public static void Done() => State.Focused?.Deactivate();

        internal sealed class KeyboardState
        {
            internal InputField? Focused;
            internal string Text = string.Empty;
            internal int Requests;

            internal void Open(InputField field, string text)
            {
                Focused = field;
                Text = text;
                Requests++;
            }

            internal void Close(InputField field)
            {
                if (!ReferenceEquals(Focused, field)) return;
                Focused = null;
                Text = string.Empty;
            }
        }
    }

    internal sealed partial class InterfaceState
    {
        internal readonly OnScreenKeyboard.KeyboardState Keyboard = new();
    }
}

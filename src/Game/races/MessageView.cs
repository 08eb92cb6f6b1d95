using System.Numerics;
using Ostrel.UI;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// One nickname label of the race overlay: it follows its character on screen and hides its text once the character
    /// is gone or inactive (nothing shows it again).
    /// </summary>
    public sealed class MessageView : Script
    {
        [NotSerialized] public Canvas? _canvas;
        [NotSerialized] public LayoutRect? _rect;
        [NotSerialized] public Camera? _gameCamera;

        /// <summary>Added to the label's place on the canvas.</summary>
        public Vector3 _messageOffset;

        /// <summary>The text that shows the nickname.</summary>
        public TextLabel? _label;

        /// <summary>The character the label follows.</summary>
        public Transform? Target { get; private set; }

        /// <summary>The nickname shown.</summary>
        public string Message { get; private set; } = string.Empty;

        private FadeGroup? m_fade;

        /// <summary>
        /// Hidden while its character is outside the camera's view (the overlay's layout says so each frame), shown again
        /// when it comes back. A state of its own: the label's text object stays as the character's presence leaves it.
        /// </summary>
        public bool OffScreen { get; private set; }

        /// <summary>The box the label shows, in canvas units: the text as laid out (its plate around it when it has one).</summary>
        public Vector2 BoxSize
        {
            get
            {
                if (!_label) return _rect ? _rect!.Rect.Size : Vector2.Zero;
                var text = _label!.Layout.Size;
                var plate = _label.GetComponent<TextPlate>();
                return plate ? plate!.SizeAround(text, _label.Text) : text;
            }
        }

        /// <summary>
        /// Where the label belongs before the overlay lays it out: the place it took last (its character's canvas point
        /// plus the offset once the character has moved).
        /// </summary>
        internal Vector2 NaturalPlace { get; private set; }

        /// <summary>Puts the label at <paramref name="place"/> on the canvas, as its own place.</summary>
        internal void PlaceAt(Vector2 place)
        {
            NaturalPlace = place;
            if (_rect) _rect!.AnchoredPosition = place;
        }

        public void Initialize(Canvas? canvas, Camera? gameCamera)
        {
            _gameCamera = gameCamera;
            _rect = Transform as LayoutRect;
            _canvas = canvas;
            m_fade = GetComponent<FadeGroup>() ?? SceneObject.AddComponent<FadeGroup>();
        }

        internal void SetOffScreen(bool off)
        {
            if (OffScreen == off) return;
            OffScreen = off;
            if (m_fade) m_fade!.Alpha = off ? 0f : 1f;
        }

        /// <summary>The label and its character are both there: the Part's own hiding has not taken it.</summary>
        internal bool Present => Target && Target!.SceneObject.ActiveInHierarchy && _label && _label!.SceneObject.ActiveInHierarchy;

        public void UpdateView(Transform? target, string message)
        {
            Target = target;
            Message = message ?? string.Empty;
            if (_label && _label!.Text != Message) _label.Text = Message;
        }

        public void Release()
        {
            Target = null;
            Message = string.Empty;
            if (_label) _label!.Text = string.Empty;
        }

        protected override void OnUpdate()
        {
            var target = Target;
            bool present = target && target!.SceneObject.ActiveInHierarchy;
            if (!present)
            {
                if (_label && _label!.SceneObject.ActiveSelf) _label.SceneObject.SetActive(false);
                return;
            }
            // The flag is the engine's and nothing here clears it: once moved, the label follows every frame.
            if (_canvas && _rect && target!.HasChanged && HasCamera) PlaceAt(CanvasPoint(target.Position, _canvas, _gameCamera, _messageOffset));
        }

        private bool HasCamera => _gameCamera || Camera.Main is not null;

        /// <summary>Where <paramref name="world"/> sits on the canvas relative to its centre, plus <paramref name="offset"/>.</summary>
        internal static Vector2 CanvasPoint(Vector3 world, Canvas? canvas, Camera? camera, Vector3 offset)
        {
            var p = UiExtension.WorldToCanvasPoint(world, canvas, camera) + offset;
            return new Vector2(p.X, p.Y);
        }
    }
}

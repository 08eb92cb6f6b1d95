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

        public void Initialize(Canvas? canvas, Camera? gameCamera)
        {
            _gameCamera = gameCamera;
            _rect = Transform as LayoutRect;
            _canvas = canvas;
        }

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
            if (_canvas && _rect && target!.HasChanged && HasCamera)
                _rect!.AnchoredPosition = CanvasPoint(target.Position, _canvas, _gameCamera, _messageOffset);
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

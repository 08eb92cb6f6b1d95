using System.Collections.Generic;
using System.Numerics;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// The race's screen-space overlay of nickname labels: one label per character, made the first time the character is
    /// announced and kept while the overlay lives.
    /// </summary>
    public partial class PvPGameCanvas : Script
    {
        public const string TemplatePath = "PvPGameCanvas";

        private readonly List<MessageView> m_messageViews = new();
        private Camera? m_gameCamera;
        [Serialize] private Canvas? _canvas = null;
        [Serialize] private MessageView? _messageViewElement = null;

        /// <summary>The labels made so far.</summary>
        public IReadOnlyList<MessageView> MessageViews => m_messageViews;

        public void Initialize(Camera? gameCamera) => m_gameCamera = gameCamera;

        /// <summary>Makes sure <paramref name="target"/> has a label, showing <paramref name="nickname"/>.</summary>
        public MessageView? AddPlayerNickName(Transform target, string nickname)
        {
            MessageView? label = null;
            foreach (var view in m_messageViews)
                if (view && ReferenceEquals(view.Target, target))
                {
                    label = view;
                    break;
                }
            if (label is null)
            {
                if (!_messageViewElement)
                {
                    StageLog.Error("The race overlay has no label template; no nickname is shown.", this);
                    return null;
                }
                var made = StageObject.Instantiate(_messageViewElement!.SceneObject, Transform, keepWorldPose: false);
                made.Transform.LocalRotation = Quaternion.Identity;
                made.SetActive(true);
                label = made.GetComponent<MessageView>()!;
                label.Initialize(_canvas, m_gameCamera);
                if (label._rect && (m_gameCamera || Camera.Main is not null))
                    label.PlaceAt(MessageView.CanvasPoint(target.Position, _canvas, m_gameCamera, Vector3.Zero));
                m_messageViews.Add(label);
            }
            label.UpdateView(target, nickname);
            return label;
        }
    }
}

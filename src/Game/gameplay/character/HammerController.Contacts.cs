using Stage;

namespace Ostrel.Gameplay
{
    // Ground contacts. They arrive whether or not the component is enabled: a paused hammer that touches ground still
    // slows the body and still runs the flick test on its frozen aim state.
    public sealed partial class HammerController
    {
        protected override void OnContactBegin(Contact contact) => ContactBegan(contact.Other.Layer);

        protected override void OnContactEnd(Contact contact) => ContactEnded();

        /// <summary>A contact with a collider on <paramref name="layer"/> began.</summary>
        internal void ContactBegan(int layer)
        {
            // The layer's bit taken as a signed number: layer 31's bit is negative, so it never counts.
            if ((_collisionMask & (1 << (layer % 32))) < 1) return;
            FlickTest();
            var connected = m_joint is null ? null : m_joint.ConnectedBody;
            if (connected) connected!.Drag = dragForce;
        }

        /// <summary>Any contact ended, on any layer: the drag goes, even if other contacts remain.</summary>
        internal void ContactEnded()
        {
            var connected = m_joint is null ? null : m_joint.ConnectedBody;
            if (connected) connected!.Drag = 0f;
        }

        /// <summary>
        /// A swing of at least the limit between the window start and the last aim point throws the body toward where the
        /// swing began. Either way the window restarts at the last aim point.
        /// </summary>
        private void FlickTest()
        {
            float now = Clock.RealtimeSinceStartup;
            if (m_connected is not null)
            {
                var pivot = m_connected.Position;
                m_jumpAngle = XyAngle(m_activatePosition - pivot, m_lastPoint - pivot);
                if (m_jumpAngle >= _jumpAngleLimit && _body)
                    _body!.AddForce(StageMath.NormalizeSafe(m_activatePosition - pivot) * _jumpForce, ForceMode.Impulse);
            }
            m_activatePosition = m_lastPoint;
            m_activateTime = now;
        }
    }
}

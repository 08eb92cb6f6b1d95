using System;
using System.Collections.Generic;
using System.Numerics;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// Writes a character's hammer position on its stream (the owner) or reads it and, every frame, moves the copy's aim
    /// point one smoothing step toward it (the others), as its <see cref="RelayPositionModel"/> says. Allocates nothing
    /// per frame.
    /// </summary>
    public sealed class RelayHammerPositionControl
    {
        private readonly RelayPositionModel m_Model;
        private double m_LastSerializeTime;
        private Vector3 m_SynchronizedSpeed;
        private float m_SynchronizedTurnSpeed;
        private Vector3 m_NetworkPosition;
        private readonly Queue<Vector3> m_OldNetworkPositions;

        public RelayHammerPositionControl(RelayPositionModel model)
        {
            m_Model = model ?? throw new ArgumentNullException(nameof(model));
            m_OldNetworkPositions = new Queue<Vector3>(Math.Max(1, model.ExtrapolateNumberOfStoredPositions) + 1);
        }

        /// <summary>The relay's server time in seconds (a seam for tests).</summary>
        internal Func<double> ServerTime = static () => RelayClient.ServerTime;

        /// <summary>The round trip in milliseconds (a seam for tests).</summary>
        internal Func<int> RoundTripTime = static () => RelayClient.RoundTripTime;

        /// <summary>Stream updates a second (a seam for tests).</summary>
        internal Func<int> SerializationRate = static () => RelayClient.SerializationRate;

        /// <summary>The older network positions held, oldest first.</summary>
        public int StoredPositions => m_OldNetworkPositions.Count;

        public void OnSerializeView(Vector3 currentPosition, RelayStream stream)
        {
            if (!m_Model.SynchronizeEnabled) return;
            if (stream.IsWriter) SerializeData(currentPosition, stream);
            else DeserializeData(stream);
            m_LastSerializeTime = ServerTime();
        }

        private void SerializeData(Vector3 currentPosition, RelayStream stream)
        {
            stream.Write(currentPosition);
            m_NetworkPosition = currentPosition;
            if (!m_Model.SendsValues) return;
            stream.Write(m_SynchronizedSpeed);
            stream.Write(m_SynchronizedTurnSpeed);
        }

        private void DeserializeData(RelayStream stream)
        {
            var received = stream.ReadVector3();
            if (m_Model.SendsValues)
            {
                m_SynchronizedSpeed = stream.ReadVector3();
                m_SynchronizedTurnSpeed = stream.ReadFloat();
            }
            // The very first update stands as its own older position.
            if (m_OldNetworkPositions.Count == 0) m_NetworkPosition = received;
            m_OldNetworkPositions.Enqueue(m_NetworkPosition);
            m_NetworkPosition = received;
            while (m_OldNetworkPositions.Count > m_Model.ExtrapolateNumberOfStoredPositions) m_OldNetworkPositions.Dequeue();
        }

        /// <summary>One smoothing step from <paramref name="currentPosition"/> toward the latest network position.</summary>
        public Vector3 UpdatePosition(Vector3 currentPosition)
        {
            var target = m_NetworkPosition + GetExtrapolatedPositionOffset();
            float dt = Clock.DeltaTime;
            var current = currentPosition;
            switch (m_Model.InterpolateOption)
            {
                case InterpolateOptions.FixedSpeed:
                    current = MoveTowards(current, target, dt * m_Model.InterpolateMoveTowardsSpeed);
                    break;
                case InterpolateOptions.EstimatedSpeed:
                    if (m_OldNetworkPositions.Count > 0)
                    {
                        float speed = Vector3.Distance(m_NetworkPosition, m_OldNetworkPositions.Peek()) / m_OldNetworkPositions.Count * SerializationRate();
                        current = MoveTowards(current, target, dt * speed);
                    }
                    break;
                case InterpolateOptions.SynchronizeValues:
                    float length = m_SynchronizedSpeed.Length();
                    current = length < 0.01f ? target : MoveTowards(current, target, dt * length);
                    break;
                case InterpolateOptions.Lerp:
                    // Clamped: a long frame never carries the point past its target.
                    current = Vector3.Lerp(current, target, Math.Clamp(dt * m_Model.InterpolateLerpSpeed, 0f, 1f));
                    break;
            }
            if (m_Model.TeleportEnabled && Vector3.Distance(current, m_NetworkPosition) > m_Model.TeleportIfDistanceGreaterThan)
                return m_NetworkPosition;
            return current;
        }

        /// <summary>Where extrapolation puts the point beyond the network position, by the time since the last update.</summary>
        public Vector3 GetExtrapolatedPositionOffset()
        {
            if (m_Model.ExtrapolateOption == ExtrapolateOptions.Disabled) return Vector3.Zero;
            float elapsed = (float)(ServerTime() - m_LastSerializeTime);
            if (m_Model.ExtrapolateIncludingRoundTripTime) elapsed += RoundTripTime() / 1000f;
            var oldest = m_OldNetworkPositions.Count > 0 ? m_OldNetworkPositions.Peek() : m_NetworkPosition;
            switch (m_Model.ExtrapolateOption)
            {
                case ExtrapolateOptions.SynchronizeValues:
                    return StageMath.Rotate(StageMath.Euler(0f, elapsed * m_SynchronizedTurnSpeed, 0f), m_SynchronizedSpeed * elapsed);
                case ExtrapolateOptions.EstimateSpeedAndTurn:
                    return (m_NetworkPosition - oldest) * SerializationRate() * elapsed;
                case ExtrapolateOptions.FixedSpeed:
                    var move = m_NetworkPosition - oldest;
                    float distance = move.Length();
                    return distance < 1e-6f ? Vector3.Zero : move / distance * m_Model.ExtrapolateSpeed * elapsed;
                default:
                    return Vector3.Zero;
            }
        }

        /// <summary>The velocity and turn speed (degrees a second) that a <c>SynchronizeValues</c> mode sends.</summary>
        public void SetSynchronizedValues(Vector3 speed, float turnSpeed)
        {
            m_SynchronizedSpeed = speed;
            m_SynchronizedTurnSpeed = turnSpeed;
        }

        public Vector3 GetNetworkPosition() => m_NetworkPosition;

        /// <summary>At most <paramref name="maxDistance"/> along the straight line, never past <paramref name="target"/>.</summary>
        private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
        {
            var d = target - current;
            float distance = d.Length();
            if (distance <= maxDistance || distance < 1e-9f) return target;
            return current + d / distance * maxDistance;
        }
    }
}

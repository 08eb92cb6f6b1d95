namespace Stage
{
    internal sealed partial class PhysicsSpace
    {
        /// <summary>
        /// A transform written with a pose that is not finite is not taken: the body goes back to where the physics had
        /// it (or, never placed, sits out until its pose is finite), so one bad write does not spoil it for good.
        /// </summary>
        private void GuardBodyPoses()
        {
            for (int i = 0; i < m_awakeBodies.Count; i++)
            {
                var b = m_awakeBodies[i];
                if (!b.IsAttached || b.IsDestroyed) continue;
                var t = b.Transform;
                if (t.PoseVersion == b.SyncedPoseVersion && b.SimPoseKnown || PoseIsFinite(t)) continue;
                if (!b.WarnedBadPose)
                {
                    b.WarnedBadPose = true;
                    StageLog.Warning($"The body on '{b.SceneObject.Name}' was given a position or rotation that is not finite; "
                                     + "it keeps its last pose.");
                }
                if (!b.SimPoseKnown) continue;
                t.SetPositionAndRotation(b.SimPosition, b.SimRotation);
                b.SyncedPoseVersion = t.PoseVersion;
            }
        }

        private static bool PoseIsFinite(Transform t)
        {
            var q = t.Rotation;
            return IsFinite(t.Position) && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
        }

        private static bool IsFinite(in Bounds b) => IsFinite(b.Min) && IsFinite(b.Max);
    }
}

using System.Numerics;
using Stage;

namespace UniMossoModules.UniCore.Runtime.Camera
{
    /// <summary>Keeps its object at the target's position plus an offset.</summary>
    public sealed class CameraFollow : Script
    {
        public Vector3 Offset;
        public Transform? Target;

        protected override void OnUpdate()
        {
            if (Target is { IsDestroyed: false }) Transform.Position = Target.Position + Offset;
        }
    }

    /// <summary>Follows the target in x and y, keeping its own depth.</summary>
    public sealed class CameraTargetDirectMotion : Script
    {
        [Serialize]
        private Transform? _target;

        public Transform? Target
        {
            get => _target;
            set => _target = value;
        }

        protected override void OnUpdate()
        {
            if (_target is not { IsDestroyed: false }) return;
            var target = _target.Position;
            Transform.Position = new Vector3(target.X, target.Y, Transform.Position.Z);
        }
    }
}

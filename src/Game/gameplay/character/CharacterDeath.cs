using System.Collections.Generic;
using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A character's death and revive: a kill turns it into a ragdoll with a loose hammer, once per life; a revive puts
    /// it back, standing at the spawn point the killer gave, with its physics as before the death.
    /// </summary>
    public sealed class CharacterDeath : Script
    {
        /// <summary>The rig object with the look-at solvers, the full-body solver and the animator.</summary>
        public SceneObject? _ik;
        public HammerController? _hammerController;
        public HammerObject? _hammer;
        public List<Body> _rigidbodies = new();
        public List<Collider> _colliders = new();

        /// <summary>Shown while the character is dead.</summary>
        public SceneObject? EffectTrap;

        [NotSerialized] public bool _isDead;
        [NotSerialized] public Transform? _spawn;
        [NotSerialized] public SceneObject? _fake;

        private Vector3[] m_restPositions = System.Array.Empty<Vector3>();
        private Quaternion[] m_restRotations = System.Array.Empty<Quaternion>();
        private bool m_noSpawn;

        public bool IsDead => _isDead;

        protected override void OnCreated()
        {
            // The animator has no bone animation to pose the ragdoll again, so its made pose is kept for the revive.
            m_restPositions = new Vector3[_rigidbodies.Count];
            m_restRotations = new Quaternion[_rigidbodies.Count];
            for (int i = 0; i < _rigidbodies.Count; i++)
            {
                if (!_rigidbodies[i]) continue;
                m_restPositions[i] = _rigidbodies[i].Transform.LocalPosition;
                m_restRotations[i] = _rigidbodies[i].Transform.LocalRotation;
            }
        }

        /// <summary>
        /// Kills the character, once per life: a later kill (another trap touching the ragdoll) changes nothing, the spawn
        /// included. <paramref name="by"/> names the killer in the level error when it gives no spawn.
        /// </summary>
        public void Kill(Transform? spawn, Component? by = null)
        {
            if (_isDead) return;
            _spawn = spawn;
            _isDead = true;
            m_noSpawn = spawn is null;
            if (m_noSpawn) LevelErrors.Report(by ?? this, "killed the character without a spawn; it revives at the level's StartPoint.");
            var control = World.Current.FindFirst<GameControl>();
            SetRig(false);
            if (IsControlled(control)) control!.OnDead();
            if (_hammerController) _hammerController!.Disable();
            if (_hammer && _hammerController)
            {
                var at = _hammerController!.Transform;
                var copy = StageObject.Instantiate(_hammer!.SceneObject, at.Position, at.Rotation);
                // The copy keeps the hammer's size; named as the hammer, so its chain ties itself to the copy's own body.
                copy.Transform.LocalScale = _hammer.Transform.LossyScale;
                copy.Name = RagdollHammer.HammerName;
                _hammer.SceneObject.SetActive(false);
                copy.GetComponent<HammerObject>()!.SetFree();
                _fake = copy;
            }
            SetRagdoll(dynamic: true);
            var own = GetComponent<Collider>();
            if (own) own!.Enabled = false;
            // Without its collider the body would fall through the level, the camera after it: it waits where it died.
            var body = GetComponent<Body>();
            if (body) body!.IsKinematic = true;
            if (EffectTrap) EffectTrap!.SetActive(true);
        }

        /// <summary>Brings the character back at its spawn point (the level's StartPoint when the killer gave none).</summary>
        public void Revive()
        {
            var control = World.Current.FindFirst<GameControl>();
            _isDead = false;
            SetRig(true);
            if (_fake) StageObject.Destroy(_fake!);
            _fake = null;
            if (IsControlled(control)) control!.OnRevive();
            if (_hammerController) _hammerController!.Enable();
            if (_hammer) _hammer!.SceneObject.SetActive(true);
            foreach (var b in _rigidbodies)
                if (b) Still(b);
            SetRagdoll(dynamic: false);
            RestRagdoll();
            var own = GetComponent<Collider>();
            if (own) own!.Enabled = true;
            var body = GetComponent<Body>();
            if (body)
            {
                body!.IsKinematic = false;
                Still(body);
            }
            var character = GetComponent<CharacterController>();
            var at = SpawnPosition();
            if (character) character!.TeleportTo(at);
            else Transform.Position = at;
            if (_hammerController) _hammerController!.Rest();
            CameraFollow.ResetPosition();
            if (EffectTrap) EffectTrap!.SetActive(false);
        }

        // Deaths and revives of other characters (a bot's, a remote one's) are not the local player's.
        private bool IsControlled(GameControl? control)
            => control && control!.Character && ReferenceEquals(control.Character!.SceneObject, SceneObject);

        private Vector3 SpawnPosition()
        {
            if (_spawn) return _spawn!.Position;
            var start = World.Current.FindFirst<StartPoint>();
            return start ? start!.Transform.Position : Transform.Position;
        }

        private void SetRig(bool enabled)
        {
            if (!_ik) return;
            var components = _ik!.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is LookAtSolver look) look.Enabled = enabled;
            var biped = _ik.GetComponent<BipedSolver>();
            if (biped) biped!.Enabled = enabled;
            var animator = _ik.GetComponent<Animator>();
            if (animator) animator!.Enabled = enabled;
        }

        private void SetRagdoll(bool dynamic)
        {
            foreach (var b in _rigidbodies)
                if (b) b.IsKinematic = !dynamic;
            foreach (var c in _colliders)
                if (c) c.Enabled = dynamic;
        }

        private void RestRagdoll()
        {
            for (int i = 0; i < _rigidbodies.Count && i < m_restPositions.Length; i++)
            {
                var b = _rigidbodies[i];
                if (!b) continue;
                b.Transform.LocalPosition = m_restPositions[i];
                b.Transform.LocalRotation = m_restRotations[i];
            }
        }

        private static void Still(Body body)
        {
            if (body.IsKinematic) return;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}

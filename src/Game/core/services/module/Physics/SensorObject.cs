/*
 * Turns the engine's contact and trigger callbacks into a current record of touching objects.
 * Begin and stay callbacks go through RecordCollision or RecordTrigger, which apply the layer
 * mask; end and exit callbacks remove the entry and then write the connection flag from what is
 * left. Collisions and triggers have separate dictionaries, last-touched fields and flags, but
 * share the mask and the stay switch.
 */
using System.Collections.Generic;
using System.Numerics;
using Stage;
using UniMossoModules.UniCore.Runtime.Rx;

namespace UniMossoModules.UniCore.Runtime.Physics
{
    public interface ISensorObject
    {
    }

    /// <summary>
    /// Records what touches it, by the other object, for the layers of its mask. The two connection flags are written
    /// when a contact ends: to whether any contact of that kind remains.
    /// </summary>
    public class SensorObject : Script, ISensorObject
    {
        private readonly ReactiveProperty<bool> m_triggerConnectionChanged = new(false);
        private readonly ReactiveProperty<bool> m_collisionConnectionChanged = new(false);
        /// <summary>
        /// Holds one entry per other object, so a newer contact with the same object replaces the
        /// older one.
        /// </summary>
        private readonly Dictionary<SceneObject, Contact> m_collisions = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<SceneObject, Collider> m_triggerColliders = new(ReferenceEqualityComparer.Instance);
        [Serialize] private int collisionMask = Layers.Everything;
        [Serialize] private bool disableOnStayCollisions;
        [Serialize] private Collider? _collider;
        /// <summary>
        /// Follows the latest record and is cleared when that object leaves; it does not fall back
        /// to an earlier one that still touches.
        /// </summary>
        private Collider? m_lastTrigger;
        private Contact? m_lastCollision;

        /// <summary>
        /// A live view of the dictionary, not a copy: it changes as contacts come and go.
        /// </summary>
        public virtual IReadOnlyCollection<Contact> CollisionData => m_collisions.Values;

        public virtual IReadOnlyCollection<Collider> TriggersData => m_triggerColliders.Values;

        public virtual Collider? LastTriggerObject => m_lastTrigger;

        public virtual Contact? LastCollisionObject => m_lastCollision;

        /// <summary>
        /// Looked up on first use and kept; while none is found, each read looks again.
        /// </summary>
        public virtual Collider? Collider => _collider ??= GetComponent<Collider>();

        public virtual int CollisionMask => collisionMask;

        public virtual Vector3 Position => Transform.Position;

        public virtual SceneObject Node => SceneObject;

        public virtual IReadOnlyReactiveProperty<bool> TriggerConnectionChanged => m_triggerConnectionChanged;

        public virtual IReadOnlyReactiveProperty<bool> CollisionConnectionChanged => m_collisionConnectionChanged;

        public bool DisableOnStayCollisions
        {
            get => disableOnStayCollisions;
            set => disableOnStayCollisions = value;
        }

        /// <summary>
        /// Entries already recorded stay, even if their layer is no longer in the mask.
        /// </summary>
        public virtual void SetCollisionMask(int mask) => collisionMask = mask;

        public virtual void SetCollisionMask(params string[] layerNames) => collisionMask = Layers.GetMask(layerNames);

        /// <summary>
        /// Leaves both flags as they are. Contacts that persist are recorded again by the stay
        /// callbacks, unless those are switched off.
        /// </summary>
        public virtual void Reset()
        {
            m_collisions.Clear();
            m_triggerColliders.Clear();
            m_lastTrigger = null;
            m_lastCollision = null;
        }

        /// <summary>
        /// Mask 5 accepts layers 0 and 2. The test is against zero rather than for a positive
        /// result, because layer 31 uses the sign bit.
        /// </summary>
        public bool ValidateCollision(int layer) => (collisionMask & (1 << (layer & 31))) != 0;

        protected override void OnContactBegin(Contact contact) => RecordCollision(contact);

        protected override void OnContactStay(Contact contact)
        {
            if (!disableOnStayCollisions) RecordCollision(contact);
        }

        protected override void OnContactEnd(Contact contact)
        {
            // The mask is not checked here, so an object recorded under an earlier mask is still
            // removed.
            var node = contact.OtherObject;
            if (m_lastCollision is { } last && ReferenceEquals(last.OtherObject, node)) m_lastCollision = null;
            m_collisions.Remove(node);
            m_collisionConnectionChanged.Value = m_collisions.Count > 0;
        }

        protected override void OnTriggerEnter(Collider other) => RecordTrigger(other);

        protected override void OnTriggerStay(Collider other)
        {
            if (!disableOnStayCollisions) RecordTrigger(other);
        }

        protected override void OnTriggerExit(Collider other)
        {
            var node = other.SceneObject;
            if (m_lastTrigger is not null && ReferenceEquals(m_lastTrigger.SceneObject, node)) m_lastTrigger = null;
            m_triggerColliders.Remove(node);
            // Counted after the removal, so the last object to leave writes false.
            m_triggerConnectionChanged.Value = m_triggerColliders.Count > 0;
        }

        private void RecordCollision(Contact contact)
        {
            if (!ValidateCollision(contact.OtherObject.Layer)) return;
            m_collisions[contact.OtherObject] = contact;
            m_lastCollision = contact;
        }

        private void RecordTrigger(Collider other)
        {
            if (!ValidateCollision(other.SceneObject.Layer)) return;
            m_triggerColliders[other.SceneObject] = other;
            m_lastTrigger = other;
        }

        protected override void OnDestroyed()
        {
            // Completed, not disposed: observers hear the end and the last flags stay readable.
            m_triggerConnectionChanged.Complete();
            m_collisionConnectionChanged.Complete();
        }
    }
}

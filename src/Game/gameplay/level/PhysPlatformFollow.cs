using System.Collections.Generic;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// A platform that carries characters: a character whose body or hammer enters its trigger becomes its child, so
    /// it moves with the platform, and goes back to the scene's root once neither its body nor its hammer is in.
    /// Each character counts for itself, so in a race the one that touched is carried, and a rider leaving does not
    /// drop another.
    /// </summary>
    public sealed class PhysPlatformFollow : Script
    {
        private struct Rider
        {
            public CharacterController Character;
            public bool Body;
            public bool Hammer;
        }

        /// <summary>The character that touched last, and whether its body and its hammer are in.</summary>
        [NotSerialized] public SceneObject? character;
        [NotSerialized] public bool playerStay;
        [NotSerialized] public bool hammerStay;

        private readonly List<Rider> m_riders = new(2);

        /// <summary>The characters carried now.</summary>
        public int RiderCount => m_riders.Count;

        protected override void OnTriggerEnter(Collider other) => Touch(other, true);

        protected override void OnTriggerExit(Collider other) => Touch(other, false);

        // A platform switched off or destroyed lets its riders go, so they are not switched off or destroyed with it.
        protected override void OnDisabled()
        {
            for (int i = m_riders.Count - 1; i >= 0; i--) Release(i);
        }

        private void Touch(Collider other, bool entered)
        {
            bool body = other.CompareTag(LevelTags.Player);
            if (!body && !other.CompareTag(LevelTags.Hammer)) return;
            var owner = LevelCharacters.Of(other);
            if (!owner) return;
            int i = IndexOf(owner!);
            if (i < 0)
            {
                if (!entered) return;
                m_riders.Add(new Rider { Character = owner! });
                i = m_riders.Count - 1;
            }
            var rider = m_riders[i];
            if (body) rider.Body = entered;
            else rider.Hammer = entered;
            m_riders[i] = rider;
            character = owner!.SceneObject;
            playerStay = rider.Body;
            hammerStay = rider.Hammer;
            if (rider.Body || rider.Hammer)
            {
                if (!ReferenceEquals(owner.Transform.Parent, Transform)) owner.Transform.SetParent(Transform);
            }
            else
            {
                Release(i);
            }
        }

        private int IndexOf(CharacterController owner)
        {
            for (int i = 0; i < m_riders.Count; i++)
                if (ReferenceEquals(m_riders[i].Character, owner)) return i;
            return -1;
        }

        private void Release(int i)
        {
            var owner = m_riders[i].Character;
            m_riders.RemoveAt(i);
            if (owner && ReferenceEquals(owner.Transform.Parent, Transform)) owner.Transform.SetParent(null);
        }
    }
}

/*
 * Gives the physics tests short ways to fill a scene and to record what it reports. A test makes a
 * collider with one of the shape methods, passes it to Dynamic if it should move, and calls Listen
 * on its scene object to get callbacks. Several EventLog scripts can share one list, so the
 * entries keep the order in which the callbacks arrived across objects.
 */
using System.Collections.Generic;
using System.Numerics;
using Stage;

namespace Stage.Tests.Physics
{
    /// <summary>Writes every contact and trigger callback it receives to a shared log, as "receiver:Event:other".</summary>
    public sealed class EventLog : Script
    {
        /// <summary>
        /// While this is null no text is written, but OnContactBegin still fills Contacts.
        /// </summary>
        public List<string>? Log;
        /// <summary>
        /// Gathers contacts from Begin callbacks only; Stay and End leave it unchanged.
        /// </summary>
        public List<Contact> Contacts = new();

        private void Add(string what, string other) => Log?.Add($"{SceneObject.Name}:{what}:{other}");

        protected override void OnContactBegin(Contact contact)
        {
            Contacts.Add(contact);
            Add("Begin", contact.Other.SceneObject.Name);
        }

        protected override void OnContactStay(Contact contact) => Add("Stay", contact.Other.SceneObject.Name);

        protected override void OnContactEnd(Contact contact) => Add("End", contact.Other.SceneObject.Name);

        protected override void OnTriggerEnter(Collider other) => Add("Enter", other.SceneObject.Name);

        /// <summary>
        /// Uses the same word as OnContactStay, so a "Stay" entry alone does not tell a trigger
        /// from a contact.
        /// </summary>
        protected override void OnTriggerStay(Collider other) => Add("Stay", other.SceneObject.Name);

        protected override void OnTriggerExit(Collider other) => Add("Exit", other.SceneObject.Name);
    }

    /// <summary>
    /// These methods add a collider without a body; such an object stays fixed scenery until
    /// Dynamic is called on it.
    /// </summary>
    internal static class Make
    {
        /// <summary>
        /// The size is the full edge length, not the half extent.
        /// </summary>
        public static BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
        {
            var o = new SceneObject(name);
            o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
            var b = o.AddComponent<BoxCollider>();
            b.Size = size;
            return b;
        }

        public static SphereCollider Sphere(string name, Vector3 position, float radius)
        {
            var o = new SceneObject(name);
            o.Transform.Position = position;
            var s = o.AddComponent<SphereCollider>();
            s.Radius = radius;
            return s;
        }

        public static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1)
        {
            var o = new SceneObject(name);
            o.Transform.Position = position;
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = radius;
            c.Height = height;
            c.Direction = direction;
            return c;
        }

        /// <summary>
        /// Adds the body to the collider's own scene object and returns it, so calls can be nested
        /// as Dynamic(Box(...)).
        /// </summary>
        public static Body Dynamic(Collider c, float mass = 1f)
        {
            var b = c.SceneObject.AddComponent<Body>();
            b.Mass = mass;
            return b;
        }

        /// <summary>
        /// The slab is 1 thick and centred half a unit below the wanted surface: top 0 puts the
        /// centre at -0.5.
        /// </summary>
        public static BoxCollider Ground(float top = 0f) => Box("Ground", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));

        public static EventLog Listen(SceneObject o, List<string> log)
        {
            var l = o.AddComponent<EventLog>();
            l.Log = log;
            return l;
        }
    }
}

/*
 * Turns the state of the contact pairs into script callbacks. SendEvents walks m_pairs once,
 * settles whether each solid pair touches, reports it and squeezes out the dead ones. Report picks
 * begin, stay or end from Touching and WasTouching and builds the contact as seen from each side.
 * Deliver then gathers the listening scripts of the collider's object and its body's object into a
 * list before it calls any of them, so callbacks may change the scene while it runs.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    internal sealed partial class PhysicsSpace
    {
        /// <summary>
        /// Receivers of the delivery in progress, reused to save an allocation per event; Deliver
        /// leaves it empty.
        /// </summary>
        private readonly List<Script> m_dispatch = new(16);
        /// <summary>
        /// True while m_dispatch is in use; a delivery started meanwhile takes a list of its own.
        /// </summary>
        private bool m_dispatching;

        private enum PhysicsEvent
        {
            ContactBegin,
            ContactStay,
            ContactEnd,
            TriggerEnter,
            TriggerStay,
            TriggerExit,
        }

        /// <summary>Reports every pair in key order, then recycles the pairs that ended.</summary>
        private void SendEvents()
        {
            // Survivors move down over the dead: with pairs a, b, c and b dead, c lands in slot 1
            // and RemoveRange drops slot 2. Order is kept, since write never passes i.
            int write = 0;
            for (int i = 0; i < m_pairs.Count; i++)
            {
                var p = m_pairs[i];
                // Comes before Touching is worked out anew, so scripts hear the old kind end
                // before anything of the new kind.
                if (p.KindEnded) ReportKindEnded(p);
                // A solid pair touches if it has points and is either within ContactOffset or was
                // pushed apart by some impulse, even when the gap is wider. Trigger pairs keep the
                // Touching they came with.
                if (p.Solid && !p.Dead && !p.Trigger)
                    p.Touching = p.Count > 0 && (p.MinSeparation() <= ContactOffset || p.TotalNormalImpulse() > 0);
                // A dead pair reports an end only if it still touched, and is not copied to the
                // write slot, so it must not be used after Release.
                if (p.Dead)
                {
                    if (p.Touching) Report(p, ended: true);
                    Release(p);
                    continue;
                }
                // Touching alone gives begin, both flags give stay, WasTouching alone gives end,
                // and neither gives silence.
                if (p.Touching || p.WasTouching) Report(p, ended: !p.Touching);
                m_pairs[write++] = p;
            }
            m_pairs.RemoveRange(write, m_pairs.Count - write);
        }

        /// <summary>The end of a touch of the kind the pair had before a collider switched between trigger and solid.</summary>
        private void ReportKindEnded(ContactPair p)
        {
            p.KindEnded = false;
            bool trigger = p.Trigger, touching = p.Touching;
            // Report chooses the callbacks by p.Trigger, so the flag is flipped for this one call.
            // Report also clears Touching on an end, which is why both values are saved and put
            // back.
            p.Trigger = !trigger;
            Report(p, ended: true);
            p.Trigger = trigger;
            p.Touching = touching;
        }

        private void Report(ContactPair p, bool ended)
        {
            if (p.Trigger)
            {
                var kind = ended ? PhysicsEvent.TriggerExit : p.WasTouching && !p.Dead ? PhysicsEvent.TriggerStay : PhysicsEvent.TriggerEnter;
                // Cleared before anyone is asked to listen, so the pair's state does not depend on
                // its having scripts.
                if (ended) p.Touching = false;
                var flag = FlagOf(kind);
                if (Listens(p.A, flag)) Deliver(p.A, kind, p.B, default);
                if (Listens(p.B, flag)) Deliver(p.B, kind, p.A, default);
                return;
            }
            var ev = ended ? PhysicsEvent.ContactEnd : p.WasTouching ? PhysicsEvent.ContactStay : PhysicsEvent.ContactBegin;
            if (ended) p.Touching = false;
            var evFlag = FlagOf(ev);
            // Both sides are asked before either hears anything; Deliver checks again, because A's
            // callbacks run before B's.
            bool toA = Listens(p.A, evFlag), toB = Listens(p.B, evFlag);
            // Props without scripts hear nothing, so nothing is gathered for them.
            if (!toA && !toB) return;
            // An ended contact carries no points and zero impulse, whatever the pair still holds.
            int count = ended ? 0 : p.Count;
            var n = p.Normal;
            var impulse = Vector3.Zero;
            // Sums the push on B over all points, friction included. Two points with a normal
            // impulse of 3 along n = (0, 1, 0) and no friction give (0, 6, 0) to B and (0, -6, 0)
            // to A.
            for (int k = 0; k < count; k++)
            {
                ref var mp = ref p.Points[k];
                impulse += n * mp.NormalImpulse + p.Tangent1 * mp.TangentImpulse1 + p.Tangent2 * mp.TangentImpulse2;
            }
            // Seen from A the other pushes along -n; seen from B along +n.
            if (toA)
            {
                var a0 = Point(p, 0, -n, count);
                var a1 = Point(p, 1, -n, count);
                var a2 = Point(p, 2, -n, count);
                var a3 = Point(p, 3, -n, count);
                Deliver(p.A, ev, p.B, new Contact(p.A, p.B, -p.RelativeVelocity, -impulse, count, a0, a1, a2, a3));
            }
            if (toB)
            {
                var b0 = Point(p, 0, n, count);
                var b1 = Point(p, 1, n, count);
                var b2 = Point(p, 2, n, count);
                var b3 = Point(p, 3, n, count);
                Deliver(p.B, ev, p.A, new Contact(p.B, p.A, p.RelativeVelocity, impulse, count, b0, b1, b2, b3));
            }
        }

        /// <summary>Whether a script of the collider's object, or of its body's object, overrides the callback.</summary>
        private static bool Listens(Collider receiver, ScriptCallbacks flag)
        {
            // A cheap test on the flags kept per object, which spares building contacts and lists
            // nobody wants. A detached collider has no listeners.
            if (!receiver.IsAttached) return false;
            if ((receiver.SceneObject.PhysicsCallbacks & flag) != 0) return true;
            return receiver.CachedBody is { IsAttached: true } b && (b.SceneObject.PhysicsCallbacks & flag) != 0;
        }

        private static ScriptCallbacks FlagOf(PhysicsEvent kind) => kind switch
        {
            PhysicsEvent.ContactBegin => ScriptCallbacks.ContactBegin,
            PhysicsEvent.ContactStay => ScriptCallbacks.ContactStay,
            PhysicsEvent.ContactEnd => ScriptCallbacks.ContactEnd,
            PhysicsEvent.TriggerEnter => ScriptCallbacks.TriggerEnter,
            PhysicsEvent.TriggerStay => ScriptCallbacks.TriggerStay,
            _ => ScriptCallbacks.TriggerExit,
        };

        /// <summary>
        /// Slots at or past count become default and p.Points is not read for them, so a contact
        /// can be built with fewer than four points.
        /// </summary>
        private static ContactPoint Point(ContactPair p, int k, Vector3 normal, int count)
            => k < count ? new ContactPoint(p.Points[k].Position, normal, p.Points[k].Separation) : default;

        /// <summary>To every script of the collider's object and of its body's object (once), disabled ones too.</summary>
        private void Deliver(Collider receiver, PhysicsEvent kind, Collider other, Contact contact)
        {
            if (!receiver.IsAttached) return;
            var flag = FlagOf(kind);
            var own = receiver.SceneObject;
            var bodyObject = receiver.CachedBody is { IsAttached: true } b ? b.SceneObject : null;
            // Deliveries never nest, but guard the shared list anyway.
            var list = m_dispatching ? new List<Script>() : m_dispatch;
            m_dispatching = true;
            try
            {
                // The scripts are copied out first, so a callback that adds or removes components
                // cannot upset the loop.
                list.Clear();
                Collect(own, flag, list);
                if (bodyObject is not null && !ReferenceEquals(bodyObject, own)) Collect(bodyObject, flag, list);
                for (int i = 0; i < list.Count; i++)
                {
                    var s = list[i];
                    // Tested just before each call, as an earlier callback in this loop may have
                    // destroyed the script.
                    if (s.IsDestroyed || !s.Created || s.DestroySent) continue;
                    try
                    {
                        switch (kind)
                        {
                            case PhysicsEvent.ContactBegin: s.InvokeContactBegin(contact); break;
                            case PhysicsEvent.ContactStay: s.InvokeContactStay(contact); break;
                            case PhysicsEvent.ContactEnd: s.InvokeContactEnd(contact); break;
                            case PhysicsEvent.TriggerEnter: s.InvokeTriggerEnter(other); break;
                            case PhysicsEvent.TriggerStay: s.InvokeTriggerStay(other); break;
                            default: s.InvokeTriggerExit(other); break;
                        }
                    }
                    catch (Exception e)
                    {
                        // One script's exception is reported against it and the rest still get
                        // their call.
                        m_world.ReportException(e, s);
                    }
                }
            }
            finally
            {
                // Drops the references to the scripts. Only the delivery that holds the shared
                // list lowers the flag, so a nested one cannot free it early.
                list.Clear();
                if (ReferenceEquals(list, m_dispatch)) m_dispatching = false;
            }
        }

        /// <summary>
        /// Tests each script's own flags, since the object's flags only tell that some script
        /// listens.
        /// </summary>
        private static void Collect(SceneObject obj, ScriptCallbacks flag, List<Script> into)
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Script s && (s.Callbacks & flag) != 0) into.Add(s);
            }
        }
    }
}

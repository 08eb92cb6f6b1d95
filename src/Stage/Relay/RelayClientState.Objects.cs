using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    internal sealed partial class RelayClientState
    {
        private readonly Dictionary<int, RelayView> m_views = new();
        private readonly HashSet<int> m_missing = new();
        private readonly List<RelayView> m_viewScratch = new();
        private int m_lastViewId;

        public RelayView? FindView(int viewId)
        {
            if (!m_views.TryGetValue(viewId, out var view)) return null;
            if (!view.IsDestroyed) return view;
            m_views.Remove(viewId);
            return null;
        }

        internal void Forget(RelayView view)
        {
            if (m_views.TryGetValue(view.ViewId, out var known) && ReferenceEquals(known, view)) m_views.Remove(view.ViewId);
        }

        /// <summary>A networked copy of the template <paramref name="resource"/>: the local player's, or a room object.</summary>
        public SceneObject? Create(string resource, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject = false)
        {
            ArgumentException.ThrowIfNullOrEmpty(resource);
            string what = roomObject ? "create the room object" : "create";
            if (!InRoom)
            {
                StageLog.Error($"The relay client cannot {what} '{resource}': it is not in a room.");
                return null;
            }
            if (roomObject && !LocalIsMaster)
            {
                StageLog.Error($"The relay client cannot {what} '{resource}': only the master client makes room objects.");
                return null;
            }
            var template = Template(resource, what);
            if (template is null) return null;
            int id = m_core is { } core
                ? core.Instantiate(resource, position, rotation, group, data, roomObject)
                : AllocateViewId(Local.JoinNumber);
            if (id == 0)
            {
                StageLog.Error($"The relay client cannot {what} '{resource}': every view id of this player is in use.");
                return null;
            }
            int owner = roomObject ? 0 : Local.JoinNumber;
            return Spawn(template, new RelayInstantiation(id, owner, Local.JoinNumber, roomObject, resource, position, rotation, group, data));
        }

        private static SceneObject? Template(string resource, string what)
        {
            var template = Resources.Load<SceneObject>(resource);
            if (template is null)
            {
                StageLog.Error($"The relay client cannot {what} '{resource}': there is no such template.");
                return null;
            }
            if (template.GetComponent<RelayView>() is null)
            {
                StageLog.Error($"The relay client cannot {what} '{resource}': its root has no RelayView.");
                return null;
            }
            return template;
        }

        /// <summary>Makes the object of a record here, its view set up before any created callback.</summary>
        private SceneObject Spawn(SceneObject template, RelayInstantiation record)
            => StageObject.Instantiate(template, record.Position, record.Rotation, parent: null, setUp: root =>
            {
                var view = root.GetComponent<RelayView>()!;
                view.Bind(this, record.ViewId, record.Owner, record.Creator, record.IsRoomObject, record.Group, record.Data);
                m_views[record.ViewId] = view;
            });

        /// <summary>The next free id of a player's range, searched round from the last one given; 0 when all are taken.</summary>
        private int AllocateViewId(int joinNumber)
        {
            int first = joinNumber * RelayProtocol.ViewIdsPerPlayer + 1, last = first + RelayProtocol.ViewIdsPerPlayer - 2;
            int id = m_lastViewId >= first && m_lastViewId < last ? m_lastViewId + 1 : first;
            for (int n = 0; n < RelayProtocol.ViewIdsPerPlayer - 1; n++, id = id == last ? first : id + 1)
            {
                if (FindView(id) is null)
                {
                    m_lastViewId = id;
                    return id;
                }
            }
            return 0;
        }

        /// <summary>Whether this client may destroy the object on the network: its owner, or the master for a room object.</summary>
        private bool MayDestroy(RelayView view) => view.IsRoomObject ? LocalIsMaster : view.OwnerJoinNumber == Local.JoinNumber;

        /// <summary>Destroys a networked object on every client, as the rules allow.</summary>
        public void Destroy(RelayView view)
        {
            if (FindView(view.ViewId) != view || view.IsSceneView)
            {
                StageLog.Error($"'{view.Name}' is not a networked object of this room; destroy it as a plain object.", view);
                return;
            }
            if (!MayDestroy(view))
            {
                StageLog.Error(view.IsRoomObject ? $"Only the master client can destroy the room object '{view.Name}'." : $"Only the owner of '{view.Name}' can destroy it on the network.", view);
                return;
            }
            m_views.Remove(view.ViewId);
            m_core?.Destroy(view.ViewId);
            StageObject.Destroy(view.SceneObject);
        }

        public void TransferOwnership(RelayView view, RelayPlayer player)
        {
            if (FindView(view.ViewId) != view || PlayerByNumber(player.JoinNumber) != player)
            {
                StageLog.Error($"'{view.Name}' can only move to a player of its room.", view);
                return;
            }
            if (view.OwnerJoinNumber == player.JoinNumber) return;
            // The server's rules: a player's object moves by its owner; a room object only to the master, by anyone.
            bool allowed = view.IsRoomObject ? player.IsMaster : view.OwnerJoinNumber == Local.JoinNumber || (view.OwnerJoinNumber == 0 && LocalIsMaster);
            if (m_core is not null && !allowed)
            {
                StageLog.Error($"'{view.Name}' cannot move to {player}: " + (view.IsRoomObject ? "a room object goes only to the master client." : "only its owner hands it on."), view);
                return;
            }
            view.SetOwner(player.JoinNumber);
            m_core?.TransferOwnership(view.ViewId, player.JoinNumber);
        }

        /// <summary>The room is over here: its networked objects go; scene views stay with their scene, without an owner.</summary>
        private void DestroyRoomObjects()
        {
            m_missing.Clear();
            if (m_views.Count == 0) return;
            m_viewScratch.Clear();
            m_viewScratch.AddRange(m_views.Values);
            foreach (var v in m_viewScratch)
            {
                if (v.IsDestroyed)
                {
                    m_views.Remove(v.ViewId);
                }
                else if (v.IsSceneView)
                {
                    v.SetOwner(0);
                }
                else
                {
                    m_views.Remove(v.ViewId);
                    StageObject.Destroy(v.SceneObject);
                }
            }
            m_viewScratch.Clear();
        }

        public void Call(RelayView view, string method, RelayTarget target, object?[] args, bool claimOnce)
        {
            if (!InRoom || FindView(view.ViewId) != view)
            {
                StageLog.Error($"The call '{method}' on '{view.Name}' was not sent: the object is not in this client's room.", view);
                return;
            }
            if (m_core is { } core)
            {
                core.Call(view.ViewId, method, target, args, claimOnce);
                return;
            }
            switch (target)
            {
                case RelayTarget.All:
                    Deliver(view, method, args, Local.JoinNumber);
                    break;
                case RelayTarget.AllViaServer:
                    // Offline this client is the server: the call comes back at the next dispatch, in call order, with
                    // the arguments the array held at the call (the caller may fill it again meanwhile).
                    Enqueue(new Entry(EntryKind.Call) { Number = view.ViewId, Text = method, Args = (object?[])args.Clone(), Sender = Local.JoinNumber });
                    break;
                case RelayTarget.Others:
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(target), target, "Unknown call target.");
            }
        }

        public bool RaiseEvent(byte code, object? content, RelayEventOptions options)
        {
            if (!InRoom) return false;
            if (m_core is { } core) return core.RaiseEvent(code, content, options);
            // Offline the wire's rules still hold: what could not be sent online is refused here too.
            var received = AsReceived(content);
            if (options.Receivers == RelayReceivers.All) Enqueue(new Entry(EntryKind.Event) { Number = code, Content = received, Sender = Local.JoinNumber });
            return true;
        }

        /// <summary>
        /// <paramref name="value"/> as a receiver online gets it: written to the wire and read back, so the listeners of
        /// a later dispatch get objects of their own, whatever the caller does with its objects after the call. A value
        /// the wire cannot carry raises an <see cref="ArgumentException"/>.
        /// </summary>
        private static object? AsReceived(object? value)
        {
            var w = new RelayWriter();
            w.Value(value);
            var r = new RelayReader();
            r.Reset(w.Buffer, 0, w.Length);
            return r.Value();
        }

        /// <summary>Runs a call on every component of the view's object that has a matching method; <paramref name="sender"/> is its join number.</summary>
        private void Deliver(RelayView view, string method, object?[] args, int sender)
        {
            var components = view.SceneObject.Components;
            bool named = false, ran = false;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed || !RelayCallTable.Of(c.GetType()).TryGetValue(method, out var methods)) continue;
                named = true;
                foreach (var m in methods)
                {
                    if (!m.Accepts(args)) continue;
                    ran = true;
                    try
                    {
                        m.Invoke(c, args, new RelaySender(sender));
                    }
                    catch (Exception e)
                    {
                        World.ReportException(e, c);
                    }
                    break;
                }
            }
            if (!named) StageLog.Error($"The call '{method}' reached '{view.Name}', which has no [RelayCall] method of that name.", view);
            else if (!ran) StageLog.Error($"The call '{method}' reached '{view.Name}' with arguments its methods do not take ({Describe(args)}).", view);
        }

        internal static string Describe(object?[] args)
        {
            var names = new string[args.Length];
            for (int i = 0; i < args.Length; i++) names[i] = args[i]?.GetType().Name ?? "null";
            return string.Join(", ", names);
        }

        // ---- scene views

        /// <summary>
        /// The views placed in a scene get ids 1..999 in their order in the scene file, so every client agrees; they have
        /// no owner (the master controls them).
        /// </summary>
        private void NumberSceneViews(Scene scene)
        {
            if (World.IsTornDown) return;
            m_viewScratch.Clear();
            World.FindAll(m_viewScratch, includeInactive: true, scene);
            int next = 1;
            foreach (var view in m_viewScratch)
            {
                if (view.ViewId != 0 && !view.IsSceneView) continue;
                if (next >= RelayProtocol.ViewIdsPerPlayer)
                {
                    StageLog.Error($"A scene holds more than {RelayProtocol.ViewIdsPerPlayer - 1} relay views; '{view.Name}' is not networked.", view);
                    continue;
                }
                int id = next++;
                view.BindSceneView(this, id, m_core?.OwnerOf(id) ?? 0);
                m_views[id] = view;
            }
            m_viewScratch.Clear();
        }
    }
}

using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    internal sealed partial class RelayClientState
    {
        /// <summary>Each player's view ids are its join number times this, plus 1 onward.</summary>
        public const int ViewIdsPerPlayer = 1000;

        private readonly Dictionary<int, RelayView> m_views = new();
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

        /// <summary>Makes a networked copy of the template <paramref name="resource"/> owned by the local player.</summary>
        public SceneObject? Create(string resource, Vector3 position, Quaternion rotation, byte group, object?[]? data)
        {
            ArgumentException.ThrowIfNullOrEmpty(resource);
            if (!InRoom)
            {
                StageLog.Error($"The relay client cannot create '{resource}': it is not in a room.");
                return null;
            }
            var template = Resources.Load<SceneObject>(resource);
            if (template is null)
            {
                StageLog.Error($"The relay client cannot create '{resource}': there is no such template.");
                return null;
            }
            if (template.GetComponent<RelayView>() is null)
            {
                StageLog.Error($"The relay client cannot create '{resource}': its root has no RelayView.");
                return null;
            }
            int id = AllocateViewId(Local.JoinNumber);
            if (id == 0)
            {
                StageLog.Error($"The relay client cannot create '{resource}': every view id of this player is in use.");
                return null;
            }
            int owner = Local.JoinNumber;
            var obj = StageObject.Instantiate(template, position, rotation, parent: null, setUp: root =>
            {
                var view = root.GetComponent<RelayView>()!;
                view.Bind(this, id, owner, owner, roomObject: false, group, data);
                m_views[id] = view;
            });
            return obj;
        }

        /// <summary>The next free id of a player's range, searched round from the last one given; 0 when all are taken.</summary>
        private int AllocateViewId(int joinNumber)
        {
            int first = joinNumber * ViewIdsPerPlayer + 1, last = joinNumber * ViewIdsPerPlayer + ViewIdsPerPlayer - 1;
            int id = m_lastViewId >= first && m_lastViewId < last ? m_lastViewId + 1 : first;
            for (int n = 0; n < ViewIdsPerPlayer - 1; n++, id = id == last ? first : id + 1)
            {
                if (FindView(id) is null)
                {
                    m_lastViewId = id;
                    return id;
                }
            }
            return 0;
        }

        /// <summary>Destroys a networked object on every client; only its controller may.</summary>
        public void Destroy(RelayView view)
        {
            if (FindView(view.ViewId) != view)
            {
                StageLog.Error($"'{view.Name}' is not a networked object of this room; destroy it as a plain object.", view);
                return;
            }
            if (!view.IsMine)
            {
                StageLog.Error($"Only the controller of '{view.Name}' can destroy it on the network.", view);
                return;
            }
            m_views.Remove(view.ViewId);
            StageObject.Destroy(view.SceneObject);
        }

        public void TransferOwnership(RelayView view, RelayPlayer player)
        {
            if (FindView(view.ViewId) != view || PlayerByNumber(player.JoinNumber) != player)
            {
                StageLog.Error($"'{view.Name}' can only move to a player of its room.", view);
                return;
            }
            view.SetOwner(player.JoinNumber);
        }

        /// <summary>Offline every object is this client's, so a leave takes them all.</summary>
        private void DestroyRoomObjects()
        {
            if (m_views.Count == 0) return;
            var views = new List<RelayView>(m_views.Values);
            m_views.Clear();
            foreach (var v in views)
                if (!v.IsDestroyed) StageObject.Destroy(v.SceneObject);
        }

        public void Call(RelayView view, string method, RelayTarget target, object?[] args)
        {
            if (!InRoom || FindView(view.ViewId) != view)
            {
                StageLog.Error($"The call '{method}' on '{view.Name}' was not sent: the object is not in this client's room.", view);
                return;
            }
            switch (target)
            {
                case RelayTarget.All:
                    Deliver(view, method, args);
                    break;
                case RelayTarget.AllViaServer:
                    // Offline this client is the server: the call comes back at the next dispatch, in call order.
                    Enqueue(new Entry(EntryKind.Call) { Number = view.ViewId, Text = method, Args = args, Sender = Local.JoinNumber });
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
            new RelayWriter().Value(content);
            if (options.Receivers == RelayReceivers.All) Enqueue(new Entry(EntryKind.Event) { Number = code, Content = content, Sender = Local.JoinNumber });
            return true;
        }

        /// <summary>Runs a call on every component of the view's object that has a matching method.</summary>
        private void Deliver(RelayView view, string method, object?[] args)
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
                        m.Invoke(c, args);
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
    }
}

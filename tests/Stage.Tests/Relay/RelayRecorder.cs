using System.Collections.Generic;

namespace Stage.Tests.Relay
{
    /// <summary>Writes down every relay callback it hears, as short texts.</summary>
    internal sealed class RelayRecorder : IRelayCallbacks
    {
        public readonly List<string> Heard = new();

        /// <summary>Marks a callback heard while the client calls it stale with " (stale)".</summary>
        public bool MarkStale;

        private void Add(string what) => Heard.Add(MarkStale && RelayClient.IsStaleCallback ? what + " (stale)" : what);

        public void OnConnectedToMaster() => Add("connected");

        public void OnDisconnected(RelayDisconnectCause cause) => Add($"disconnected {cause}");

        public void OnCreatedRoom() => Add("created");

        public void OnJoinedRoom() => Add("joined");

        public void OnJoinRandomFailed(short code, string message) => Add($"random failed {code}");

        public void OnLeftRoom() => Add("left");

        public void OnEvent(byte code, object? content, int sender) => Add($"event {code} {content} from {sender}");

        public void OnJoinRoomFailed(short code, string message) => Add($"join failed {code}");

        public void OnCreateRoomFailed(short code, string message) => Add($"create failed {code}");

        public string[] Take()
        {
            var all = Heard.ToArray();
            Heard.Clear();
            return all;
        }
    }

    /// <summary>A networked object's behaviour that notes what its view said when it was created, and the calls it got.</summary>
    public class ViewProbe : RelayBehaviour
    {
        public static readonly List<string> Seen = new();

        protected override void OnCreated()
        {
            var view = View!;
            Seen.Add($"created {SceneObject.Name} id {view.ViewId} owner {view.OwnerJoinNumber} mine {view.IsMine}");
        }

        [RelayCall]
        protected virtual void OnPlayerFinished(int viewId) => Seen.Add($"finished {viewId}");

        [RelayCall]
        private void Pair(string text, RelayTarget target) => Seen.Add($"pair {text} {target}");

        [RelayCall]
        private void Signed(string text, RelaySender sender) => Seen.Add($"signed {text} by {sender.JoinNumber}");

        public override void OnJoinedRoom() => Seen.Add($"{SceneObject.Name} heard joined");
    }

    /// <summary>Overrides a call without marking it again: the override is what runs, once.</summary>
    public sealed class DerivedProbe : ViewProbe
    {
        protected override void OnPlayerFinished(int viewId) => Seen.Add($"derived finished {viewId}");
    }
}

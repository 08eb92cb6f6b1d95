using System;
using System.Collections.Generic;
using Stage;
using Xunit;

namespace Stage.Tests.UI
{
    public sealed class WiredEventTests : WorldTest
    {
        internal sealed class Receiver : Script
        {
            public readonly List<string> Calls = new();

            public void Ping() => Calls.Add("ping");

            public void Flag(bool value) => Calls.Add("flag " + value);

            public void Count(int value) => Calls.Add("count " + value);

            public void Say(string value) => Calls.Add("say " + value);

            public void Pick(Sprite? sprite) => Calls.Add("pick " + sprite?.Name);

            public void Boom() => throw new InvalidOperationException("boom");

            private void Hidden() => Calls.Add("hidden");
        }

        internal sealed class CountingNode : WiringNode
        {
            public int Count;

            protected override void OnNodeEnabled() => Count++;

            protected override void OnNodeDisabled() => Count--;

            public void Input() => Count += 10;
        }

        [Fact]
        public void WiringNodesFollowEnableAndTakeWiredInputs()
        {
            var obj = new SceneObject("Node");
            var node = obj.AddComponent<CountingNode>();
            IWiringNode asNode = node;
            asNode.EditorPosition = new System.Numerics.Vector2(3, 4);
            Assert.Same(obj, asNode.SceneObject);
            Assert.Equal(node.InstanceId, asNode.InstanceId);
            Assert.Equal(1, node.Count);
            obj.SetActive(false);
            Assert.Equal(0, node.Count);
            var e = new WiredEvent();
            e.AddWired(node, nameof(CountingNode.Input));
            e.Invoke();
            Assert.Equal(10, node.Count);
        }

        [Fact]
        public void WiredListenersRunInOrderBeforeCodeListeners()
        {
            var r = new SceneObject("R").AddComponent<Receiver>();
            var e = new WiredEvent();
            e.AddListener(() => r.Calls.Add("code"));
            e.AddWired(r, "Ping");
            e.AddWired(r, "Hidden");
            e.AddWired(r, "Count", WiredArgument.Int).IntValue = 7;
            e.AddWired(r, "Say", WiredArgument.String).StringValue = "hi";
            e.AddWired(r, "Pick", WiredArgument.Object).ObjectValue = Sprite.Create("star", 8, 8);
            e.AddWired(r.SceneObject, "SetActive", WiredArgument.Bool).BoolValue = true;
            Assert.Equal(6, e.WiredCount);
            Assert.Equal(1, e.ListenerCount);

            e.Invoke();
            Assert.Equal(new[] { "ping", "hidden", "count 7", "say hi", "pick star", "code" }, r.Calls);
            e.RemoveAllListeners();
            Assert.Equal(6, e.WiredCount);
        }

        [Fact]
        public void EventValuesReachDynamicListenersAndCodeListeners()
        {
            var r = new SceneObject("R").AddComponent<Receiver>();
            var e = new WiredEvent<bool>();
            var seen = new List<bool>();
            Action<bool> code = seen.Add;
            e.AddListener(code);
            e.AddWired(r, "Flag");
            e.AddWired(r, "Ping");
            e.AddWired(r, "Count", WiredArgument.Int).IntValue = 3;
            e.Invoke(true);
            e.Invoke(false);
            Assert.Equal(new[] { "flag True", "ping", "count 3", "flag False", "ping", "count 3" }, r.Calls);
            Assert.Equal(new[] { true, false }, seen);
            e.RemoveListener(code);
            e.Invoke(true);
            Assert.Equal(2, seen.Count);
        }

        [Fact]
        public void BadAndThrowingListenersAreLoggedAndTheRestRun()
        {
            var r = new SceneObject("R").AddComponent<Receiver>();
            var e = new WiredEvent<string>();
            e.AddWired(r, "Missing");
            e.AddWired(r, "Boom");
            e.AddWired(r, "Say");
            var call = e.AddWired(r, "Ping");
            e.AddListener(_ => throw new InvalidOperationException("code boom"));
            e.AddListener(s => r.Calls.Add("code " + s));
            e.Invoke("x");
            Assert.Equal(new[] { "say x", "ping", "code x" }, r.Calls);
            Assert.True(Log.Contains("Wired method 'Missing'"));
            Assert.Equal(2, System.Linq.Enumerable.Count(Log.OfKind(LogKind.Exception)));

            // Re-pointing a call binds it again; a destroyed target is skipped.
            call.Method = "Say";
            r.Calls.Clear();
            e.Invoke("y");
            Assert.Equal(new[] { "say y", "say y", "code y" }, r.Calls);
            StageObject.DestroyImmediate(r);
            e.Invoke("z");
        }
    }
}

/*
 * Turns the callbacks a script receives into text entries that tests compare as ordered lists.
 * Recorder sends its callbacks through Note, which can also run a hook, while LifeRecorder adds
 * its entries directly.
 */
using System.Collections.Generic;

namespace Stage.Tests.Kernel
{
    /// <summary>Writes "name:callback" for each callback it receives into a shared list.</summary>
    public class Recorder : Script
    {
        /// <summary>
        /// Callbacks that run inside AddComponent land in this first list, because a caller can
        /// assign a shared one only after that call returns.
        /// </summary>
        public List<string> Calls = new();
        public string Label = "r";
        public System.Action<Recorder, string>? OnCall;

        /// <summary>
        /// The entry is added before the hook runs, so whatever the hook triggers, such as
        /// destroying the script, is listed after its cause.
        /// </summary>
        private void Note(string what)
        {
            Calls.Add($"{Label}:{what}");
            OnCall?.Invoke(this, what);
        }

        protected override void OnCreated() => Note("created");
        protected override void OnEnabled() => Note("enabled");
        protected override void OnDisabled() => Note("disabled");
        protected override void OnStart() => Note("start");
        protected override void OnUpdate() => Note("update");
        protected override void OnLateUpdate() => Note("late");
        protected override void OnFixedStep() => Note("fixed");
        protected override void OnGui() => Note("gui");
        /// <summary>
        /// The flag becomes part of the entry, for example "focus(True)".
        /// </summary>
        protected override void OnFocus(bool hasFocus) => Note($"focus({hasFocus})");
        protected override void OnPause(bool paused) => Note($"pause({paused})");
        protected override void OnQuit() => Note("quit");
        protected override void OnDestroyed() => Note("destroyed");
    }

    /// <summary>A recorder that also records the lifecycle only, for tests that do not care about frames.</summary>
    public sealed class LifeRecorder : Script
    {
        public List<string> Calls = new();
        public string Label = "l";
        protected override void OnCreated() => Calls.Add($"{Label}:created");
        protected override void OnEnabled() => Calls.Add($"{Label}:enabled");
        protected override void OnDisabled() => Calls.Add($"{Label}:disabled");
        protected override void OnStart() => Calls.Add($"{Label}:start");
        protected override void OnDestroyed() => Calls.Add($"{Label}:destroyed");
    }
}

using System;
using System.Collections.Generic;
using Ostrel.Ads;
using Ostrel.Async;

namespace Game.Tests.Advertising
{
    /// <summary>
    /// A scriptable advertisement provider: each operation answers from its own queue (success at once when the queue is
    /// empty), after a chosen number of ticks or when the test releases it, and writes each call to a log it may share
    /// with the hooks ("a.ShowRewarded(chest)", and "a.ShowRewarded(chest) end" when the answer arrives, if asked to).
    /// </summary>
    internal sealed class FakeAdProvider : IAdvertisementProvider
    {
        private readonly Dictionary<string, Queue<Answer>> m_answers = new();
        private readonly List<string> m_calls;

        public FakeAdProvider(string name, List<string>? calls = null)
        {
            Name = name;
            m_calls = calls ?? new List<string>();
        }

        public string Name { get; }

        public List<string> calls => m_calls;

        /// <summary>Whether the log also gets an "end" entry when an answer arrives.</summary>
        public bool logEnds { get; set; }

        /// <summary>The answers held for <see cref="Release"/>, oldest first.</summary>
        public Queue<Action> held { get; } = new();

        /// <summary>Queues answers for one operation ("Initialize", "ShowRewarded", "ShowInterstitial", "ShowBanner", "HideBanner").</summary>
        public FakeAdProvider Script(string operation, params Answer[] answers)
        {
            if (!m_answers.TryGetValue(operation, out var queue)) m_answers[operation] = queue = new Queue<Answer>();
            foreach (var answer in answers) queue.Enqueue(answer);
            return this;
        }

        /// <summary>Gives the oldest held answer.</summary>
        public void Release() => held.Dequeue()();

        public Future Initialize() => Call("Initialize", "Initialize()");

        public Future ShowRewarded(string placement) => Call("ShowRewarded", "ShowRewarded(" + placement + ")");

        public Future ShowInterstitial(string placement) => Call("ShowInterstitial", "ShowInterstitial(" + placement + ")");

        public Future ShowBanner(string placement) => Call("ShowBanner", "ShowBanner(" + placement + ")");

        public Future HideBanner(BannerHideOptions options) => Call("HideBanner", "HideBanner(" + options + ")");

        private Future Call(string operation, string call)
        {
            var entry = Name + "." + call;
            m_calls.Add(entry);
            var answer = m_answers.TryGetValue(operation, out var queue) && queue.Count > 0 ? queue.Dequeue() : Answer.Ok;
            if (answer.Throws is not null) throw answer.Throws;
            if (answer.NoFuture) return null!;
            var result = new Completer();
            void Give()
            {
                if (logEnds) m_calls.Add(entry + " end");
                if (answer.Error is null) result.Complete();
                else result.CompleteException(answer.Error);
            }
            if (answer.Held) held.Enqueue(Give);
            else Later(answer.Ticks, Give);
            return result.future;
        }

        /// <summary>Runs <paramref name="action"/> that many dispatcher passes from now (0: now).</summary>
        internal static void Later(int ticks, Action action)
        {
            if (ticks <= 0) action();
            else Timer.Run(() => Later(ticks - 1, action));
        }
    }

    /// <summary>One scripted answer: success or <see cref="Error"/>, or a throw or no future at the call; held or after some ticks.</summary>
    internal sealed record Answer(Exception? Error = null, int Ticks = 0, bool Held = false, Exception? Throws = null, bool NoFuture = false)
    {
        public static readonly Answer Ok = new();

        public static Answer Fail(Exception error) => new(error);

        public static Answer NotAvailable(AdNotAvailableReason reason, string? detail = null)
            => new(new AdNotAvailableException(AdType.Rewarded, "any", reason, detail));
    }
}

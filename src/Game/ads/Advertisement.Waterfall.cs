/*
 * Walks the provider list for one request by alternating between Next, which asks the provider at
 * m_index, and OnAnswer, which ends the walk or advances the index and calls Next again. The
 * future from Run is completed by OnAnswer on a show or a cancel, and by Fail once the list is
 * exhausted. The answers gather in m_stats, and the record is published before the future
 * completes. The index and the completer belong to one request, so Run is called once per
 * instance.
 */
using System;
using Ostrel.Async;
using Stage;

namespace Ostrel.Ads
{
    public static partial class Advertisement
    {
        /// <summary>
        /// One request tried on the providers in order until one shows it: a cancel stops it, a refusal or any other
        /// error moves on. Publishes exactly one record; after the last provider, the no-fill hook, then the reason
        /// <see cref="AdNotAvailableReason.Loading"/>.
        /// </summary>
        private sealed class Waterfall
        {
            private readonly string m_adType;
            private readonly string m_placement;
            private readonly string m_operation;
            private readonly Func<IAdvertisementProvider, Future> m_show;
            private readonly Func<Future>? m_noFillHook;
            private readonly Action<IAdvertisementProvider>? m_onShown;
            private readonly AdRequestStats.Builder m_stats;
            private readonly Completer m_result = new();
            /// <summary>
            /// The array is taken at construction, so a later change of s_providers does not
            /// disturb a walk under way. Before Initialize has run it is empty, and the request
            /// goes straight to the no-fill path.
            /// </summary>
            private readonly IAdvertisementProvider[] m_providers = s_providers;
            private readonly Action<Future> m_onAnswer;
            private int m_index;

            /// <param name="noFillHook">Run after every provider failed; null for a kind without one (then it fails at once).</param>
            /// <param name="onShown">Called with the provider that showed, before the record is published.</param>
            public Waterfall(string adType, string placement, string operation, Func<IAdvertisementProvider, Future> show,
                Func<Future>? noFillHook, Action<IAdvertisementProvider>? onShown = null)
            {
                m_adType = adType;
                m_placement = placement;
                m_operation = operation;
                m_show = show;
                m_noFillHook = noFillHook;
                m_onShown = onShown;
                m_stats = new AdRequestStats.Builder(adType, placement);
                m_onAnswer = OnAnswer;
            }

            public Future Run()
            {
                Next();
                return m_result.future;
            }

            private void Next()
            {
                if (m_index < m_providers.Length)
                {
                    Ask(m_providers[m_index], m_operation, m_show).RegisterContinuation(m_onAnswer);
                    return;
                }
                // The record says NoFill, while the caller's error says Loading.
                Publish(m_stats.Build(AdNotAvailableReason.NoFill));
                if (m_noFillHook is null)
                {
                    Fail();
                    return;
                }
                // The hook's outcome is ignored: it only delays the failure, and no provider is
                // asked again afterwards.
                RunHook(m_noFillHook).RegisterContinuation(_ => Fail());
            }

            private void Fail() => m_result.CompleteException(new AdNotAvailableException(m_adType, m_placement, AdNotAvailableReason.Loading));

            private void OnAnswer(Future answer)
            {
                // One provider is asked at a time, so until the increment below the index still
                // names the one that answered.
                var provider = m_providers[m_index];
                if (answer.state == FutureState.Value)
                {
                    // For a banner this may hide it again at once if a hide came first; the
                    // request still counts as Shown and succeeds.
                    m_onShown?.Invoke(provider);
                    m_stats.AddRequest(provider, AdNotAvailableReason.Shown, null);
                    Publish(m_stats.Build(AdNotAvailableReason.Shown));
                    m_result.Complete();
                    return;
                }
                switch (answer.error)
                {
                    case AdCanceledException cancelled:
                        m_stats.AddRequest(provider, AdNotAvailableReason.Cancelled, null);
                        Publish(m_stats.Build(AdNotAvailableReason.Cancelled));
                        m_result.CompleteException(cancelled);
                        return;
                    case AdNotAvailableException refused:
                        m_stats.AddRequest(provider, refused.Reason, refused.Message);
                        break;
                    // Includes what Ask turns into an error: a provider that threw or gave no
                    // future. The log gets the whole exception, the record only its type name.
                    case var error:
                        StageLog.Exception(error!);
                        m_stats.AddRequest(provider, AdNotAvailableReason.Exception, error!.GetType().Name);
                        break;
                }
                // With three providers where the first refuses, the second throws and the third
                // shows, the index goes 0, 1, 2 and one Shown record covers all three answers.
                m_index++;
                Next();
            }
        }
    }
}

/*
 * Wraps an embedded backend so that a test can break or delay one chosen database step while the
 * other calls pass straight through. The test registers a fault with Fail or a gate with Hold
 * before it makes the call it wants to hit. Reads, queries and writes first run Check, which
 * throws on a matching fault; a query then asks HeldBy for a gate and waits on it before it
 * reaches Inner. An entry is used up by the call it matches. Each list is guarded by a lock on
 * itself, so registering and matching may happen on different threads.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Stage;
using Stage.Online;
using Service;

namespace Game.Tests.Economy.Online
{
    /// <summary>
    /// The embedded services with faults by database step: a read, query or write whose path begins with a given text is
    /// refused with a code, once, or held until the test lets it go. The service's own fault rules count calls of a
    /// kind; this picks one step of many.
    /// </summary>
    internal sealed class StepFaults : IOnlineBackend
    {
        /// <summary>
        /// Kept in order of registration: the earliest match wins and is removed, so two equal
        /// entries refuse two calls.
        /// </summary>
        private readonly List<(FaultKind Kind, string Prefix, string Code)> m_faults = new();
        private readonly List<(FaultKind Kind, string Prefix, TaskCompletionSource Gate)> m_holds = new();

        public StepFaults()
        {
            Inner = new EmbeddedBackend();
        }

        /// <summary>
        /// Open to the test so that it can reach the embedded service without using up a registered
        /// fault or hold.
        /// </summary>
        public EmbeddedBackend Inner { get; }

        /// <summary>Refuses the next <paramref name="kind"/> call at a path beginning with <paramref name="prefix"/>.</summary>
        public void Fail(FaultKind kind, string prefix, string code = "internal")
        {
            lock (m_faults) m_faults.Add((kind, prefix, code));
        }

        /// <summary>Holds the next <paramref name="kind"/> call at a path beginning with <paramref name="prefix"/> until the gate opens.</summary>
        public TaskCompletionSource Hold(FaultKind kind, string prefix)
        {
            // Without this option, completing the gate could run the rest of the held query inside
            // the test's own SetResult call.
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (m_holds) m_holds.Add((kind, prefix, gate));
            return gate;
        }

        /// <summary>The gate that holds this call, taken off the list; none when nothing holds it.</summary>
        private Task? HeldBy(FaultKind kind, TreePath path)
        {
            lock (m_holds)
            {
                var text = path.ToString();
                // The match is ordinal on the path's text and knows no segment borders: the prefix
                // "a/b" also takes "a/bc".
                var i = m_holds.FindIndex(h => h.Kind == kind && text.StartsWith(h.Prefix, StringComparison.Ordinal));
                if (i < 0) return null;
                var gate = m_holds[i].Gate.Task;
                // Found and removed under one lock, so two queries at the same time cannot take
                // the same gate.
                m_holds.RemoveAt(i);
                return gate;
            }
        }

        /// <summary>
        /// Throws for the first fault that fits the kind and path, otherwise returns. The callers
        /// are not async methods, so the exception leaves the call itself, before there is a task
        /// and before Inner is touched.
        /// </summary>
        private void Check(FaultKind kind, TreePath path)
        {
            lock (m_faults)
            {
                var text = path.ToString();
                var i = m_faults.FindIndex(f => f.Kind == kind && text.StartsWith(f.Prefix, StringComparison.Ordinal));
                if (i < 0) return;
                var code = m_faults[i].Code;
                // Removed before the throw, so a retry of the same step goes through unless
                // another matching entry is waiting.
                m_faults.RemoveAt(i);
                throw new HostedServiceException(code, "injected at " + text);
            }
        }

        public Task<TreeValue?> ReadAsync(string? idToken, TreePath path, CancellationToken cancel)
        {
            Check(FaultKind.Read, path);
            return Inner.ReadAsync(idToken, path, cancel);
        }

        public Task<IReadOnlyList<KeyValuePair<string, TreeValue>>> QueryAsync(string? idToken, TreePath path, string orderBy, int count, CancellationToken cancel)
        {
            // The fault check comes first: when a fault and a hold both match, the query throws
            // and the hold stays for a later one.
            Check(FaultKind.Query, path);
            var held = HeldBy(FaultKind.Query, path);
            return held is null ? Inner.QueryAsync(idToken, path, orderBy, count, cancel) : After(held);

            async Task<IReadOnlyList<KeyValuePair<string, TreeValue>>> After(Task gate)
            {
                // The inner query starts after the gate completes, so it sees what was written
                // while it was held. A gate ended with an exception or a cancellation throws here,
                // and the inner query is not run.
                await gate.ConfigureAwait(false);
                return await Inner.QueryAsync(idToken, path, orderBy, count, cancel).ConfigureAwait(false);
            }
        }

        public Task WriteAsync(string? idToken, TreePath path, TreeValue? value, CancellationToken cancel)
        {
            Check(FaultKind.Write, path);
            return Inner.WriteAsync(idToken, path, value, cancel);
        }

        public Task<SignInResult> SignInAnonymousAsync(CancellationToken cancel) => Inner.SignInAnonymousAsync(cancel);

        public Task<SignInResult> SignInSocialAsync(string accessToken, CancellationToken cancel) => Inner.SignInSocialAsync(accessToken, cancel);

        public Task<IReadOnlyList<string>> SignInMethodsAsync(string email, CancellationToken cancel) => Inner.SignInMethodsAsync(email, cancel);

        public Task<SignInResult> SignInEmailAsync(string email, string password, CancellationToken cancel) => Inner.SignInEmailAsync(email, password, cancel);

        public Task<SignInResult> SignUpEmailAsync(string email, string password, CancellationToken cancel) => Inner.SignUpEmailAsync(email, password, cancel);

        public Task<SignInResult> RefreshAsync(string refreshToken, CancellationToken cancel) => Inner.RefreshAsync(refreshToken, cancel);

        public Task SignOutAsync(string refreshToken, CancellationToken cancel) => Inner.SignOutAsync(refreshToken, cancel);

        public Task<IReadOnlyDictionary<string, string>> ConfigAsync(string appId, CancellationToken cancel) => Inner.ConfigAsync(appId, cancel);

        public Task<SocialLoginReply> SocialLoginAsync(string user, IReadOnlyList<string> permissions, CancellationToken cancel) => Inner.SocialLoginAsync(user, permissions, cancel);

        public Task SocialLogoutAsync(string accessToken, CancellationToken cancel) => Inner.SocialLogoutAsync(accessToken, cancel);

        public Task<WebRouteReply> ServeAsync(WebRouteRequest request, CancellationToken cancel) => Inner.ServeAsync(request, cancel);

        /// <summary>
        /// The backend was created by the constructor, so it is released here. Gates still held are
        /// not opened by this.
        /// </summary>
        public void Dispose() => Inner.Dispose();
    }
}

using System;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Ostrel.Shell;
using Stage;
using Stage.Online;

namespace Ostrel.Economy
{
    /// <summary>The handlers over the hosted database of the configured endpoint; a new handler per call, nothing cached.</summary>
    public class FirebaseRemoteDataProvider : RemoteObjectsProvider
    {
        public FirebaseRemoteDataProvider()
        {
        }

        /// <summary>The database of <see cref="Defines.Firebase.DatabaseUrl"/>, asked for on every use.</summary>
        private static HostedDatabase database => HostedDatabase.For(Defines.Firebase.DatabaseUrl);

        public override RemoteObjectHandler<T> GetRemoteObject<T>(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            return new FirebaseRemoteObjectHandler<T>(database.Root.Child(path));
        }
    }

    /// <summary>
    /// A handler over one database reference. A text reads as the path's value, a texts array as the values of the path's
    /// children, a record (the remote records) as its JSON form. A read's continuation, its parse and its listeners run on
    /// a pool thread: a listener that changes game state posts to the main loop first.
    /// </summary>
    public class FirebaseRemoteObjectHandler<T> : RemoteObjectHandler<T>
    {
        private readonly DbReference m_reference;
        private readonly Action<DbReference> m_onChanged;
        private readonly object m_gate = new();
        private Action<RemoteObjectHandler<T>>? m_listeners;
        private bool m_watching;

        public FirebaseRemoteObjectHandler(DbReference reference)
        {
            m_reference = reference ?? throw new ArgumentNullException(nameof(reference));
            if (typeof(T) != typeof(string[]) && typeof(T) != typeof(string) && !RemoteRecordJson.IsRecord(typeof(T)))
                throw new ArgumentException("A handler reads a text, an array of texts or a remote record, not " + typeof(T).Name + ".", nameof(T));
            m_onChanged = OnChanged;
        }

        /// <summary>The path's reference.</summary>
        public DbReference reference => m_reference;

        /// <summary>The raw JSON of the last successful read ("null" without a value); null before one.</summary>
        internal string? rawJson { get; private set; }

        public override event Action<RemoteObjectHandler<T>>? ValueChanged
        {
            add
            {
                lock (m_gate) m_listeners += value;
            }
            remove
            {
                lock (m_gate) m_listeners -= value;
            }
        }

        public override Task<RemoteObjectHandler<T>> LoadData(bool keepSynched)
        {
            if (keepSynched && !m_watching)
            {
                m_watching = true;
                m_reference.KeepSynchronised(true);
                m_reference.Changed += m_onChanged;
            }
            StageLog.Log("Requesting data on path :: " + m_reference);
            var result = new TaskCompletionSource<RemoteObjectHandler<T>>();
            m_reference.ReadOnceAsync().ContinueWith(read =>
            {
                if (read.IsCanceled) result.SetException(new TaskCanceledException(read));
                else if (read.IsFaulted) result.SetException(TaskMainThread.ErrorOf(read));
                else
                {
                    // Whatever goes wrong here fails the read: an unset result would leave its caller waiting for good.
                    try
                    {
                        var snapshot = TaskMainThread.ResultOf(read);
                        StageLog.Log("RAW DATA :: " + snapshot.RawJson);
                        ParseResult(snapshot);
                        result.SetResult(this);
                    }
                    catch (Exception e)
                    {
                        result.TrySetException(e);
                    }
                }
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return result.Task;
        }

        public override Task UpdateRemoteData(T value)
        {
            string json = value switch
            {
                null => "null",
                string text => JsonSerializer.Serialize(text),
                string[] texts => JsonSerializer.Serialize(texts),
                IRemoteRecord record => RemoteRecordJson.ToJson(record),
                _ => throw new InvalidOperationException("No JSON form for " + typeof(T).Name),
            };
            return m_reference.WriteJsonAsync(json);
        }

        public override RemoteObjectHandler<TChild> GetChild<TChild>(string path) => new FirebaseRemoteObjectHandler<TChild>(m_reference.Child(path));

        public override void Dispose()
        {
            m_reference.KeepSynchronised(false);
            if (m_watching) m_reference.Changed -= m_onChanged;
            m_watching = false;
            base.Dispose();
        }

        /// <summary>Takes the snapshot's value; a value that does not read is logged and the previous one stays. Listeners hear it once either way.</summary>
        private void ParseResult(DbSnapshot snapshot)
        {
            try
            {
                rawJson = snapshot.RawJson;
                if (typeof(T) == typeof(string[])) Object = (T)(object)Texts(snapshot);
                else if (typeof(T) == typeof(string)) Object = (T?)(object?)snapshot.Text;
                else Object = (T?)(object?)RemoteRecordJson.Read(typeof(T), snapshot.Exists ? snapshot.RawJson : null);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException)
            {
                StageLog.Exception(e);
            }
            Action<RemoteObjectHandler<T>>? listeners;
            lock (m_gate) listeners = m_listeners;
            if (listeners is null) return;
            // One throwing listener neither keeps the others from hearing nor fails the read.
            foreach (var listener in listeners.GetInvocationList())
            {
                try
                {
                    ((Action<RemoteObjectHandler<T>>)listener)(this);
                }
                catch (Exception e)
                {
                    StageLog.Exception(e);
                }
            }
        }

        private static string[] Texts(DbSnapshot snapshot)
        {
            if (!snapshot.Exists) return Array.Empty<string>();
            var children = snapshot.Children;
            var texts = new string[children.Count];
            for (int i = 0; i < texts.Length; i++) texts[i] = children[i].Text ?? "";
            return texts;
        }

        // The facade raises a change after a write of this process touched the path: read the new value and tell the listeners.
        private void OnChanged(DbReference changed)
            => m_reference.ReadOnceAsync().ContinueWith(read =>
            {
                if (read.IsCompletedSuccessfully) ParseResult(TaskMainThread.ResultOf(read));
                else StageLog.Warning("Reading the changed value of " + m_reference + " failed: " + TaskMainThread.ErrorOf(read).Message);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}

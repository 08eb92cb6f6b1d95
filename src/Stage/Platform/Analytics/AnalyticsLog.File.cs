using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Threading;

namespace Stage
{
    public static partial class AnalyticsLog
    {
        /// <summary>At most this many records wait for a file that cannot be written; beyond it the oldest go.</summary>
        public const int MaxWaiting = 10_000;

        /// <summary>Past this size the file turns over to <see cref="OlderFileName"/> (once the collector has taken it).</summary>
        internal static long RotateBytes = 16L * 1024 * 1024;

        // Main thread only: the records taken from the pending list and not yet on disk, and the file's state.
        private static readonly List<AnalyticsRecord> s_toWrite = new();
        private static long s_fileLength;
        private static bool s_writeFailing;
        // The event file is a pipe or a device at start (its open would block, or its reads never end): this start
        // writes none, and leaves it as it is.
        private static bool s_fileRefused;
        private static double s_nextWriteTry;
        private static long s_dropped;
        private static volatile bool s_dirty;
        private static ArrayBufferWriter<byte> s_fileBuffer = new(4096);
        private const int MaxKeptBuffer = 1024 * 1024;

        /// <summary>Tests: runs after the lines are appended and before the write counts as done (a throw fails it).</summary>
        internal static Action? AfterAppendForTests;

        private static World? s_hooked;
        private static int s_hookPosted;
        private static Driver? s_driver;

        private static readonly Action s_flushNow = () => Flush(force: true);
        private static readonly Action s_tearingDown = () =>
        {
            Flush(force: true);
            ForgetWorldForCollector();
            s_nextWriteTry = 0;
            s_hooked = null;
            s_driver = null;
        };

        // ---- the hooks that write ------------------------------------------------------------------------------------

        /// <summary>
        /// Starts the recorder in the current world before its first record, so that the collector goes on with what an
        /// earlier start left it at once (the host calls this after making its world). Main thread.
        /// </summary>
        public static void Start()
        {
            lock (s_gate) EnsureStarted();
            Attach();
        }

        /// <summary>Hooks the recorder into the current world, for work it does on the frames (the metrics activation, the collector).</summary>
        internal static void Attach()
        {
            var world = World.CurrentOrNull;
            if (world is null || world.IsTornDown || ReferenceEquals(s_hooked, world)) return;
            if (world.IsMainThread) Hook(world);
            else if (Interlocked.Exchange(ref s_hookPosted, 1) == 0) world.Post(() => Hook(world));
        }

        private static void NeedFlush(World? world)
        {
            s_dirty = true;
            if (world is null || world.IsTornDown || ReferenceEquals(s_hooked, world)) return;
            if (world.IsMainThread) Hook(world);
            else if (Interlocked.Exchange(ref s_hookPosted, 1) == 0) world.Post(() => Hook(world));
        }

        /// <summary>Hooks the recorder into a world: a driver that writes at each frame's end, and the quit and tear-down.</summary>
        private static void Hook(World world)
        {
            Interlocked.Exchange(ref s_hookPosted, 0);
            if (world.IsTornDown || ReferenceEquals(s_hooked, world)) return;
            s_hooked = world;
            world.QuitCallbacksDone += s_flushNow;
            world.TearingDown += s_tearingDown;
            var obj = new SceneObject("AnalyticsLog") { Hidden = true };
            obj.KeepAcrossScenes();
            s_driver = obj.AddComponent<Driver>();
        }

        /// <summary>The recorder's part of each frame: the metrics activation and the collector, then the frame's records to disk.</summary>
        private sealed class Driver : Script
        {
            protected override void OnUpdate()
            {
                MetricsClient.Tick();
                PumpCollector();
            }

            protected override void OnLateUpdate()
            {
                if (s_dirty || s_toWrite.Count > 0) Flush(force: false);
            }
        }

        // ---- writing -------------------------------------------------------------------------------------------------

        /// <summary>
        /// Writes what waits to the end of the file. After a failure, tries again at most once a second unless
        /// <paramref name="force"/>d (a quit, a tear-down).
        /// </summary>
        internal static void Flush(bool force = true)
        {
            lock (s_gate)
            {
                s_dirty = false;
                if (s_pending.Count > 0)
                {
                    s_toWrite.AddRange(s_pending);
                    s_pending.Clear();
                }
            }
            if (s_toWrite.Count == 0) return;
            if (s_fileRefused)
            {
                s_toWrite.Clear();
                return;
            }
            double now = World.CurrentOrNull is { IsTornDown: false } w ? w.UnscaledTimeD : 0;
            if (s_writeFailing && !force && now < s_nextWriteTry) return;
            try
            {
                string path = DataFiles.Resolve(FileName);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                TurnOverIfDue(path);
                s_fileLength = AppendAll(path);
                s_toWrite.Clear();
                if (s_writeFailing)
                {
                    s_writeFailing = false;
                    StageLog.Log("AnalyticsLog: the event file is written again.");
                    if (s_dropped > 0) StageLog.Error($"AnalyticsLog: {s_dropped} records were dropped while the event file could not be written.");
                    s_dropped = 0;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                if (!s_writeFailing)
                {
                    s_writeFailing = true;
                    StageLog.Error($"AnalyticsLog: {FileName} cannot be written ({e.Message}); its records are kept for the next try.");
                }
                s_nextWriteTry = now + 1;
                if (s_toWrite.Count > MaxWaiting)
                {
                    int excess = s_toWrite.Count - MaxWaiting;
                    s_toWrite.RemoveRange(0, excess);
                    if (s_dropped == 0)
                        StageLog.Error($"AnalyticsLog: more than {MaxWaiting} records wait for the event file; the oldest {excess} were dropped, and older ones go as new ones come.");
                    s_dropped += excess;
                }
            }
        }

        /// <summary>
        /// Appends the waiting lines in one unbuffered write and gives the file's new length. A write that fails part of
        /// the way is taken back to the length before it, so that the next try neither doubles the lines that landed
        /// nor leaves half a line in the middle of the file.
        /// </summary>
        private static long AppendAll(string path)
        {
            s_fileBuffer.Clear();
            foreach (var r in s_toWrite) s_fileBuffer.Write(r.Line);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            long before = file.Position;
            try
            {
                file.Write(s_fileBuffer.WrittenSpan);
                AfterAppendForTests?.Invoke();
                return file.Position;
            }
            catch
            {
                try
                {
                    file.SetLength(before);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    StageLog.Warning($"AnalyticsLog: a failed write to {FileName} cannot be taken back ({e.Message}); a start cuts off an unfinished line.");
                }
                throw;
            }
            finally
            {
                // A burst of records must not keep its buffer for good.
                if (s_fileBuffer.Capacity > MaxKeptBuffer) s_fileBuffer = new ArrayBufferWriter<byte>(4096);
            }
        }

        /// <summary>Past the size limit, and once a collector has taken all of it, the file becomes the older one.</summary>
        private static void TurnOverIfDue(string path)
        {
            if (s_fileLength <= RotateBytes) return;
            if (CollectorUrlNow is not null && (s_offset < s_fileLength || s_inFlight is not null)) return;
            // The offset goes back first: a crash between the two steps sends the old file again, which the collector
            // drops as repeats, rather than skipping the new one.
            // Without a collector now, an offset an earlier start stored goes back too: left as it was, it would make a
            // later start's collector skip that much of the new file.
            if (CollectorUrlNow is not null || DataFiles.Exists(OffsetFileName)) StoreOffset(0);
            File.Move(path, DataFiles.Resolve(OlderFileName), overwrite: true);
            s_fileLength = 0;
            s_offset = 0;
        }

        // ---- the start -----------------------------------------------------------------------------------------------

        /// <summary>At start: the file's length, a last line a killed process left unfinished cut off, the collector's offset.</summary>
        private static void StartFile()
        {
            try
            {
                string path = DataFiles.Resolve(FileName);
                var kind = RegularFile.Stat(path, out _);
                // A folder fails every write at once, and the writes try again; a pipe or a device would block or never end.
                if (kind == FileKind.Other && !Directory.Exists(path))
                {
                    s_fileRefused = true;
                    s_fileLength = 0;
                    StageLog.Warning($"AnalyticsLog: {FileName} cannot be opened ({RegularFile.NotRegular}); this run keeps no event file, and it is left as it is.");
                }
                else if (kind != FileKind.Regular)
                {
                    s_fileLength = 0;
                }
                else
                {
                    using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
                    long end = LastLineEnd(file);
                    if (end < file.Length)
                    {
                        StageLog.Warning($"AnalyticsLog: the last line of {FileName} was left unfinished ({file.Length - end} bytes); it is cut off.");
                        file.SetLength(end);
                    }
                    s_fileLength = end;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // A link in the file's place leads anywhere: as refused as a pipe.
                s_fileRefused = e is ArgumentException;
                StageLog.Warning($"AnalyticsLog: {FileName} cannot be opened ({e.Message}).");
            }
            s_offset = Math.Min(LoadOffset(), s_fileLength);
        }

        /// <summary>The length of the file up to and with its last line end (0 when it has none).</summary>
        private static long LastLineEnd(FileStream file)
        {
            var buffer = new byte[4096];
            long pos = file.Length;
            while (pos > 0)
            {
                int n = (int)Math.Min(buffer.Length, pos);
                pos -= n;
                file.Position = pos;
                file.ReadExactly(buffer, 0, n);
                int i = Array.LastIndexOf(buffer, (byte)'\n', n - 1);
                if (i >= 0) return pos + i + 1;
            }
            return 0;
        }

        /// <summary>
        /// Checks "analytics.json" at the content root, when there is one, as the program's start-up does: a file that
        /// does not read, or a member the analytics would run without, is a <see cref="DataFormatException"/> naming it.
        /// </summary>
        internal static void CheckSettings()
        {
            if (SettingsRoot() is not { } root) return;
            if (root.TryGetProperty("collectorUrl", out var url) && url.ValueKind != JsonValueKind.Null
                && (SettingsJson.AsText(url) is not { } address || !IsHttpAddress(address)))
                throw new DataFormatException(SettingsFileName, "collectorUrl", "must be an absolute http or https address.");
            if (root.TryGetProperty("activationDelay", out var delay) && (SettingsJson.AsNumber(delay) is not { } d || !(d >= 0) || d > 3600))
                throw new DataFormatException(SettingsFileName, "activationDelay", "must be a number of seconds from 0 to 3600.");
        }

        /// <summary>The object of "analytics.json", or null without the file; one that does not read is an error naming it.</summary>
        private static JsonElement? SettingsRoot()
        {
            var path = Path.Combine(AppInfo.ContentRoot, SettingsFileName);
            if (!File.Exists(path)) return null;
            try
            {
                return SettingsJson.ReadObject(path, "analytics settings");
            }
            catch (InvalidDataException e)
            {
                throw DataFormatException.FromSettings(e, path, SettingsFileName);
            }
        }

        /// <summary>"analytics.json" at the content root: "collectorUrl" and "activationDelay", both optional.</summary>
        private static void ReadSettings()
        {
            JsonElement root;
            try
            {
                if (SettingsRoot() is not { } read) return;
                root = read;
            }
            catch (DataFormatException e)
            {
                StageLog.Error($"{e.Message.TrimEnd('.')}; the analytics run without it.");
                return;
            }
            if (root.TryGetProperty("collectorUrl", out var url) && url.ValueKind != JsonValueKind.Null && !s_collectorSet)
            {
                if (SettingsJson.AsText(url) is not { } address || !IsHttpAddress(address))
                    StageLog.Error($"{SettingsFileName}: \"collectorUrl\" is not an absolute http or https address; no collector is used.");
                else s_collectorUrl = address;
            }
            if (root.TryGetProperty("activationDelay", out var delay))
            {
                if (SettingsJson.AsNumber(delay) is not { } d || !(d >= 0) || d > 3600)
                    StageLog.Error($"{SettingsFileName}: \"activationDelay\" must be a number of seconds from 0 to 3600; it is left at 0.");
                else s_settingsActivationDelay = (float)d;
            }
        }

        private static void ResetFileForTests()
        {
            s_toWrite.Clear();
            s_fileRefused = false;
            s_fileLength = 0;
            s_writeFailing = false;
            s_nextWriteTry = 0;
            s_dropped = 0;
            s_dirty = false;
            s_hooked = null;
            s_hookPosted = 0;
            s_driver = null;
            RotateBytes = 16L * 1024 * 1024;
            AfterAppendForTests = null;
            s_fileBuffer = new ArrayBufferWriter<byte>(4096);
        }
    }
}

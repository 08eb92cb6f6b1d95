using System;
using System.Collections.Generic;
using System.IO;
using Stage.Picture;

namespace Host
{
    /// <summary>
    /// Writes a picture of every N-th frame as frame-&lt;number&gt;.png (zero-padded to six digits) into a folder (made when missing), and the named
    /// pictures a development run asks for: what a player sees, or with <c>colliders</c> the physics shapes over it. A
    /// picture that cannot be written is reported once on the error stream, and the run goes on without pictures, but
    /// failed. The debug console's on-screen buttons, which only a Debug build draws and no player sees, are left out.
    /// </summary>
    public sealed class FramePictureWriter
    {
        private readonly string m_folder;
        private readonly int m_every;
        private readonly TextWriter m_errors;
        private readonly bool m_colliders;
        private readonly List<string> m_asked = new();
        private bool m_failed;

        /// <param name="every">The rhythm of frame pictures; 0 for none (only the named ones).</param>
        public FramePictureWriter(string folder, int every, TextWriter errors, bool colliders = false)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(folder);
            ArgumentOutOfRangeException.ThrowIfNegative(every);
            m_folder = Path.GetFullPath(folder);
            m_every = every;
            m_errors = errors;
            m_colliders = colliders;
        }

        /// <summary>Whether a picture could not be written.</summary>
        public bool Failed => m_failed;

        /// <summary>
        /// Makes <paramref name="folder"/> and tries it with a file written and removed, before the run starts: the
        /// line that says why it cannot hold the pictures, or null.
        /// </summary>
        public static string? Prepare(string folder)
        {
            try
            {
                var full = Path.GetFullPath(folder);
                Directory.CreateDirectory(full);
                var probe = Path.Combine(full, $".frame-probe-{Environment.ProcessId}");
                File.WriteAllBytes(probe, Array.Empty<byte>());
                File.Delete(probe);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return $"{folder}: the pictures folder cannot be made ({e.Message})";
            }
        }

        /// <summary>Asks for a picture of the frame now running, written as &lt;name&gt;.png once it has ended.</summary>
        public void Ask(string name)
        {
            if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.StartsWith('.'))
                throw new ArgumentException($"'{name}' is not a picture's name.", nameof(name));
            m_asked.Add(name);
        }

        /// <summary>Called after frame <paramref name="frame"/> (counted from 1) ran.</summary>
        public void AfterFrame(long frame)
        {
            // The console's buttons appear in the first frame's start; the first picture comes after it.
            if (frame == 1 && Stage.World.CurrentOrNull is { } world) Ostrel.DevTools.Terminal.HideButtonsFromPictures(world);
            if (m_failed)
            {
                m_asked.Clear();
                return;
            }
            foreach (var name in m_asked) Write(name);
            m_asked.Clear();
            // Six digits at least, so that a folder's pictures sort in the order of their frames.
            if (m_every > 0 && frame % m_every == 0) Write($"frame-{frame:D6}");
        }

        private void Write(string name)
        {
            if (m_failed) return;
            var path = Path.Combine(m_folder, name + ".png");
            try
            {
                using var picture = FramePicture.Render(colliders: m_colliders);
                picture.Save(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                m_failed = true;
                m_errors.WriteLine($"No more frame pictures: {path} could not be written ({e.Message}).");
            }
        }
    }
}

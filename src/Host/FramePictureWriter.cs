using System;
using System.IO;
using Stage.Picture;

namespace Host
{
    /// <summary>
    /// Writes a picture of every N-th frame as frame-&lt;number&gt;.png into a folder (made when missing): what a player
    /// sees, or with <c>colliders</c> the physics shapes over it. A picture that cannot be written is reported once on
    /// the error stream, and the run goes on without pictures, but failed.
    /// </summary>
    public sealed class FramePictureWriter
    {
        private readonly string m_folder;
        private readonly int m_every;
        private readonly TextWriter m_errors;
        private readonly bool m_colliders;
        private bool m_failed;

        public FramePictureWriter(string folder, int every, TextWriter errors, bool colliders = false)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(folder);
            ArgumentOutOfRangeException.ThrowIfLessThan(every, 1);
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

        /// <summary>Called after frame <paramref name="frame"/> (counted from 1) ran.</summary>
        public void AfterFrame(long frame)
        {
            if (m_failed || frame % m_every != 0) return;
            var path = Path.Combine(m_folder, $"frame-{frame}.png");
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

using System;
using System.IO;

namespace Stage
{
    /// <summary>
    /// A file of the player's data (progress, preferences) that could not be read or written. The message is one line
    /// naming the file, what failed and what it still holds: "&lt;file&gt;: not saved (&lt;reason&gt;); it holds the last save".
    /// </summary>
    public sealed class DataFileException : IOException
    {
        public DataFileException(string file, string message, Exception? inner = null)
            : base(message, inner)
            => File = file ?? throw new ArgumentNullException(nameof(file));

        /// <summary>The file, as its owner names it.</summary>
        public string File { get; }

        /// <summary>A save of <paramref name="file"/> that failed with <paramref name="cause"/>; the file keeps what it held.</summary>
        public static DataFileException NotSaved(string file, Exception cause)
            => new(file, $"{file}: not saved ({SaveReason(file, cause)}); it holds the last save", cause);

        /// <summary>A read of <paramref name="file"/> that failed; the file is not touched.</summary>
        public static DataFileException NotRead(string file, string reason, Exception? cause = null)
            => new(file, $"{file}: cannot be read ({reason}); it is left as it is", cause);

        /// <summary>
        /// Why a save failed: a refusal of another path than the file's own (its temporary file) names that path and what
        /// stands there, as "&lt;file&gt;.tmp is a directory".
        /// </summary>
        private static string SaveReason(string file, Exception cause)
        {
            if (cause is RefusedFileException refused && !string.Equals(refused.Path, file, StringComparison.Ordinal))
                return refused.Path + (Directory.Exists(refused.Path) ? " is a directory" : " is " + Reason(cause));
            return Reason(cause);
        }

        /// <summary>The cause's own words, without a trailing full stop.</summary>
        public static string Reason(Exception cause) => (cause ?? throw new ArgumentNullException(nameof(cause))).Message.TrimEnd('.');
    }
}

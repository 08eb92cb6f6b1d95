using System;

namespace Stage
{
    /// <summary>
    /// A template, scene or asset file that cannot be read: an unknown type or field, a bad value or a dangling
    /// reference. The message names the file and the object path; nothing of the file has been instantiated.
    /// </summary>
    public sealed class DataFormatException : Exception
    {
        public DataFormatException(string file, string objectPath, string detail, Exception? inner = null)
            : base(Compose(file, objectPath, detail), inner)
        {
            File = file;
            ObjectPath = objectPath;
            Detail = detail;
        }

        /// <summary>The file (content-relative where known) or "(json)" for text handed in by code.</summary>
        public string File { get; }

        /// <summary>Where in the file: object names from the root, then component and field.</summary>
        public string ObjectPath { get; }

        /// <summary>What is wrong, without the location.</summary>
        public string Detail { get; }

        /// <summary>
        /// A settings reader's error (<see cref="System.IO.InvalidDataException"/>, "{path}: detail") as a content error
        /// of <paramref name="file"/> (its name in the content): the reader's own naming of the file is taken off.
        /// </summary>
        public static DataFormatException FromSettings(Exception error, string path, string file)
        {
            ArgumentNullException.ThrowIfNull(error);
            ArgumentNullException.ThrowIfNull(path);
            var detail = error.Message.StartsWith(path + ": ", StringComparison.Ordinal) ? error.Message[(path.Length + 2)..] : error.Message;
            return new DataFormatException(file, string.Empty, detail, error);
        }

        private static string Compose(string file, string path, string detail)
            => path.Length == 0 ? $"{file}: {detail}" : $"{file}: {path}: {detail}";
    }
}

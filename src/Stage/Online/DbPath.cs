using Service;

namespace Stage.Online
{
    /// <summary>The rules of database paths, for paths built from stored texts.</summary>
    public static class DbPath
    {
        /// <summary>Whether <paramref name="text"/> is one valid path segment.</summary>
        public static bool IsValidSegment(string? text) => TreePath.IsValidSegment(text);
    }
}

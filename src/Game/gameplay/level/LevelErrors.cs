using System;
using System.Text;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// Bad level data, said plainly: "&lt;level file&gt;: &lt;object path&gt; [&lt;component&gt;]: &lt;what is wrong&gt;" in the
    /// engine log, the form of the data format's own errors, so a level's author finds the object to mend.
    /// </summary>
    public static class LevelErrors
    {
        /// <summary>Logs <paramref name="what"/> as an error of <paramref name="source"/>'s level object.</summary>
        public static void Report(Component source, string what)
        {
            ArgumentNullException.ThrowIfNull(source);
            StageLog.Error(Describe(source, what), source);
        }

        /// <summary>As <see cref="Report"/>, the first time only: <paramref name="reported"/> remembers it.</summary>
        public static void ReportOnce(Component source, ref bool reported, string what)
        {
            if (reported) return;
            reported = true;
            Report(source, what);
        }

        /// <summary>The error text for <paramref name="source"/>, naming its level file, its object path and its kind.</summary>
        public static string Describe(Component source, string what)
        {
            ArgumentNullException.ThrowIfNull(source);
            var scene = source.SceneObject.Scene;
            string file = scene?.FilePath ?? scene?.Name ?? "(no level)";
            return $"{file}: {PathOf(source.SceneObject.Transform)} [{source.GetType().Name}]: {what}";
        }

        private static string PathOf(Transform transform)
        {
            var path = new StringBuilder(transform.SceneObject.Name);
            for (var t = transform.Parent; t is not null; t = t.Parent) path.Insert(0, '/').Insert(0, t.SceneObject.Name);
            return path.ToString();
        }
    }
}

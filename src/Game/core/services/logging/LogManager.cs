using System;
using Stage;

namespace Ostrel.Logging
{
    /// <summary>
    /// Hands out named loggers from the installed factory; silent until the application installs one. Loggers are taken
    /// once and kept, so one taken before the installation stays silent.
    /// </summary>
    public static class LogManager
    {
        private static ILogFactory s_factory = new EmptyLogFactory();

        public static ILogFactory factory
        {
            get => s_factory;
            set => s_factory = value ?? new EmptyLogFactory();
        }

        public static ILog GetLogger(string name) => factory.GetLogger(name);

        /// <summary>A logger named by the type's short name (types of one name in two namespaces share a tag).</summary>
        public static ILog GetLogger(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            return GetLogger(type.Name);
        }

        public static ILog GetLogger<T>() => GetLogger(typeof(T));

        static LogManager() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_factory = new EmptyLogFactory();
    }
}

using System;
using System.IO;

namespace Stage
{
    /// <summary>
    /// The command line of the house's programs (the host, the online service, the relay server), read one way:
    /// <c>--help</c> prints the usage (exit 0), <c>--version</c> prints "&lt;name&gt; &lt;version&gt;" (exit 0), a bad
    /// option prints one line "&lt;name&gt;: &lt;why&gt; (see --help)" on the error stream (exit 2), and anything else runs.
    /// A parser says a bad option by throwing an <see cref="ArgumentException"/> whose message says why.
    /// </summary>
    public static class CommandLine
    {
        public const int BadOptions = 2;

        /// <summary>The version every program of the house carries (the build's one version).</summary>
        public static string Version => (typeof(CommandLine).Assembly.GetName().Version ?? new Version(0, 0, 0)).ToString(3);

        /// <summary>Parses <paramref name="args"/> and runs; gives the program's exit code.</summary>
        public static int Run<TOptions>(string[] args, string name, string usage, Func<string[], TOptions> parse, Func<TOptions, int> run)
            => Run(args, name, usage, parse, run, Console.Out, Console.Error);

        /// <summary>As <see cref="Run{TOptions}(string[], string, string, Func{string[], TOptions}, Func{TOptions, int})"/>, writing to the given streams.</summary>
        public static int Run<TOptions>(string[] args, string name, string usage, Func<string[], TOptions> parse, Func<TOptions, int> run,
            TextWriter output, TextWriter errors)
        {
            ArgumentNullException.ThrowIfNull(args);
            ArgumentNullException.ThrowIfNull(parse);
            ArgumentNullException.ThrowIfNull(run);
            if (Array.IndexOf(args, "--help") >= 0)
            {
                output.WriteLine(usage);
                return 0;
            }
            if (Array.IndexOf(args, "--version") >= 0)
            {
                output.WriteLine($"{name} {Version}");
                return 0;
            }
            TOptions options;
            try
            {
                options = parse(args);
            }
            catch (ArgumentException e)
            {
                errors.WriteLine($"{name}: {e.Message.TrimEnd('.')} (see --help)");
                return BadOptions;
            }
            return run(options);
        }
    }
}

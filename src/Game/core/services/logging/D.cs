using System;
using System.Globalization;
using System.Text;
using Stage;

/// <summary>
/// The debug printer: joins or formats its arguments into one engine log line. One shared buffer, cleared by every
/// call, so it is for the main thread only.
/// </summary>
public static class D
{
    private static readonly StringBuilder s_builder = new();
    private static readonly LogPrettifier s_prettifier = new();
    private static readonly object?[] s_oneNull = { null };

    /// <summary>A view of the shared buffer: log it, or read its text.</summary>
    public sealed class LogPrettifier
    {
        internal LogPrettifier()
        {
        }

        public void Log() => StageLog.Log(s_builder.ToString());

        public override string ToString() => s_builder.ToString();
    }

    public static void Log(params object?[] args) => Plain(args).Log();

    /// <summary>Formats and logs; with no arguments, an empty line.</summary>
    public static void LogFormat(params object?[] args) => Format(args).Log();

    /// <summary>Each argument's text followed by one space ("Null " for a null).</summary>
    public static LogPrettifier Plain(params object?[] args)
    {
        s_builder.Clear();
        AppendPlain(args ?? s_oneNull);
        return s_prettifier;
    }

    /// <summary>
    /// A first argument that is a format string with one placeholder per further argument is formatted over them
    /// (nulls as "Null"); anything else, a format that does not fit included, is joined as <see cref="Plain"/> does.
    /// </summary>
    public static LogPrettifier Format(params object?[] args)
    {
        s_builder.Clear();
        args ??= s_oneNull;
        if (args.Length > 0 && args[0] is string format && args.Length == CountPlaceholders(format) + 1)
        {
            var rest = new object?[args.Length - 1];
            for (int i = 0; i < rest.Length; i++) rest[i] = args[i + 1] ?? "Null";
            try
            {
                s_builder.Append(string.Format(CultureInfo.InvariantCulture, format, rest));
                return s_prettifier;
            }
            catch (FormatException)
            {
                // A count that fits does not make a valid format ("{1}" alone, a stray brace): print the plain join.
                s_builder.Clear();
            }
        }
        AppendPlain(args);
        return s_prettifier;
    }

    /// <summary>The number of '}' that close a preceding '{'.</summary>
    internal static int CountPlaceholders(string format)
    {
        int count = 0;
        bool open = false;
        foreach (char c in format)
        {
            if (c == '{')
            {
                open = true;
                continue;
            }
            if (c == '}')
            {
                if (open) count++;
                open = false;
            }
        }
        return count;
    }

    private static void AppendPlain(object?[] args)
    {
        foreach (var arg in args)
        {
            if (arg is null) s_builder.Append("Null ");
            else s_builder.Append(arg.ToString()).Append(' ');
        }
    }
}

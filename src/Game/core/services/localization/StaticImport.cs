namespace Ostrel.Localization
{
    /// <summary>The screens' shorthand for <see cref="Localization.Localize(string)"/>: <c>using static Ostrel.Localization.StaticImport;</c>.</summary>
    public static class StaticImport
    {
        public static string L(string key) => Localization.Localize(key);

        public static string L(string key, string name1, object? value1) => Localization.Localize(key, name1, value1);

        public static string L(string key, string name1, object? value1, string name2, object? value2)
            => Localization.Localize(key, name1, value1, name2, value2);

        public static string L(string key, string name1, object? value1, string name2, object? value2, string name3, object? value3)
            => Localization.Localize(key, name1, value1, name2, value2, name3, value3);

        public static string L(string key, object?[]? args) => Localization.Localize(key, args);
    }
}

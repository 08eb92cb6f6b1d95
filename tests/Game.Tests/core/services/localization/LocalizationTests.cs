/*
 * Covers the text lookup by key, the filling of placeholders, the choice of a locale and the
 * labels and reactions that follow it. Most tests pass a small English and Russian table from
 * Settings to Localization.Initialize, which must come before any lookup and already chooses a
 * locale. Later calls to SetLocale change the static current locale, store the code in Preferences
 * and raise an event. Warnings and errors are checked through the log, since a missing key or
 * locale gives a fallback instead of an exception. The last two tests check the table shipped with
 * the game.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.RegularExpressions;
using Ostrel.Async;
using Ostrel.Localization;
using Stage;
using Tests.Shared;
using Xunit;
using static Ostrel.Localization.StaticImport;
using Locale = Ostrel.Localization.LocalizationSettings.LocaleOverrride;

namespace Game.Tests.Core.Services.Localization
{
    // The class is named like its namespace; the alias reaches past this namespace's own name.
    using Localization = Ostrel.Localization.Localization;

    public class LocalizationTests : GameTest
    {
        /// <summary>
        /// The preference that holds the chosen code; a later Initialize reads it back.
        /// </summary>
        private const string PrefsKey = "Localization.locale";

        // Keys in ordinal order: upper case sorts before lower case.
        private static readonly string[] Keys = { "ABC", "GREETING", "ONLY_EN", "abc" };

        /// <summary>
        /// Builds a table whose words belong to Keys by position: index 1 is GREETING in both
        /// locales. The short Russian list and the override from Ukrainian to "ru" exist for tests
        /// of those cases. With withLocales false there are keys but no words at all.
        /// </summary>
        private static LocalizationSettings Settings(string defaultLocale = "en", bool withLocales = true) => new(
            "Localization", defaultLocale, Keys,
            withLocales
                ? new[]
                {
                    new LocalizationLocaleSettings("en", new[] { "<a><b><c>", "Hello <name>!", "English only", "lower" }),
                    // Fewer words than keys: the last two keys have no Russian word.
                    new LocalizationLocaleSettings("ru", new[] { "<c><b><a>", "Привет, <name>!" }),
                }
                : Array.Empty<LocalizationLocaleSettings>(),
            new[] { new Locale { language = SystemLanguage.Ukrainian, locale = "ru" } });

        private IEnumerable<string> Messages(LogKind kind) => Log.OfKind(kind).Select(e => e.Message);

        /// <summary>
        /// The arguments after the expected text are name and value pairs. Inserted text is not
        /// searched again: with name = "&lt;x&gt;" and x = 1, "Hi &lt;name&gt; and &lt;x&gt;"
        /// becomes "Hi &lt;x&gt; and 1". A name without a value keeps its placeholder, a null value
        /// empties it, names are case-sensitive, and a null line gives an empty string.
        /// </summary>
        [Theory]
        [InlineData("Hi <name>, welcome", "Hi Bob, welcome", "name", "Bob")]
        [InlineData("Hi <name>", "Hi <name>")]
        [InlineData("Hi <name>", "Hi <name>", "other", "Bob")]
        [InlineData("Hi <name> and <x>", "Hi <x> and 1", "name", "<x>", "x", 1)]
        [InlineData("a <name", "a <name", "name", "Bob")]
        [InlineData("1 < 2 <<name>>", "1 < 2 <Bob>", "name", "Bob")]
        [InlineData("<a>-<b>-<c>-<a>", "1-2-3-1", "a", 1, "b", 2, "c", 3)]
        [InlineData("<a> <b>", "1 <b>", "a", 1, "b")]
        [InlineData("[<gone>]", "[]", "gone", null)]
        [InlineData("<Name>", "<Name>", "name", "case")]
        [InlineData("", "", "a", 1)]
        [InlineData(null, "", "a", 1)]
        public void PlaceholdersTakeTheValuesOfTheirPairs(string? line, string expected, params object?[] args)
        {
            Assert.Equal(expected, StringUtils.Replace(line, args));
        }

        [Fact]
        public void ThePairOverloadsReplaceEachNameAndEmptyTheirSharedArrays()
        {
            Localization.Initialize(Settings());
            // The word for ABC is "<a><b><c>", so the result shows which pairs were applied; a
            // placeholder with no pair stays as written, as in "12<c>" below.
            Assert.Equal("123", Localization.Localize("ABC", "a", 1, "b", 2, "c", 3));
            Assert.Equal("123", L("ABC", "a", 1, "b", 2, "c", 3));
            Assert.Equal("12<c>", L("ABC", "a", 1, "b", 2));
            Assert.Equal("1<b><c>", L("ABC", "a", 1));
            // An explicit array goes through the overload that takes all pairs at once, not
            // through the ones with fixed pairs.
            Assert.Equal("Hello Ann!", L("GREETING", new object[] { "name", "Ann" }));
            Assert.Equal("Hello <name>!", L("GREETING"));
            Assert.Equal("lower", L("abc"));

            // A value whose text throws leaves nothing behind in the shared array for the next call.
            Assert.Throws<FormatException>(() => L("GREETING", "name", new Throwing()));
            Assert.Equal("Hello <name>!", L("GREETING", "other", 1));
        }

        private sealed class Throwing
        {
            /// <summary>
            /// Fails at the moment the replacement asks for the value's text, that is, in the
            /// middle of a lookup.
            /// </summary>
            public override string ToString() => throw new FormatException();
        }

        [Fact]
        public void AMissingKeyWarnsAndGivesItselfAndNothingWorksBeforeInitialize()
        {
            // Has to run before Initialize in this test: a lookup throws until settings are given,
            // whereas reading currentLocale just gives null.
            var e = Assert.Throws<InvalidOperationException>(() => L("GREETING"));
            Assert.Equal("Localization is not initialized", e.Message);
            Assert.Null(Localization.currentLocale);

            Localization.Initialize(Settings());
            // The pairs are ignored for an unknown key; the key itself is what the player would
            // see, and one warning is logged.
            Assert.Equal("NOPE", L("NOPE", "a", 1));
            Assert.Equal("Localization.Localize(): key 'NOPE' not exists", Assert.Single(Messages(LogKind.Warning)));
            // The search is ordinal: "abc" and "ABC" are two keys.
            Assert.Equal(3, Settings().GetKeyIndex("abc"));
            // A key that is not found gives a negative index, so callers must test the sign and
            // not compare with one fixed number.
            Assert.True(Settings().GetKeyIndex("Abc") < 0);
        }

        /// <summary>
        /// "EN" finds "en" regardless of case, but the code is stored as it was passed. An unknown
        /// code warns and falls back to the default, and if that is missing too, an error is logged
        /// and the first locale is used. Null and empty both mean the system language: Ukrainian
        /// goes through the override to "ru", while German has no match and ends at the default
        /// without a warning.
        /// </summary>
        public static TheoryData<string?, SystemLanguage, string, string, string, string?, string?> Locales => new()
        {
            // passed, system language, default locale, current, stored, warning, error
            { "EN", SystemLanguage.English, "en", "en", "EN", null, null },
            { "ru", SystemLanguage.English, "en", "ru", "ru", null, null },
            { "de", SystemLanguage.English, "en", "en", "en", "Localization.SetLocale(): locale 'de' not exists", null },
            { "de", SystemLanguage.English, "fr", "en", "en", "Localization.SetLocale(): locale 'de' not exists",
                "Localization.SetLocale(): default locale 'fr' not exists" },
            { null, SystemLanguage.Ukrainian, "en", "ru", "ru", null, null },
            { "", SystemLanguage.German, "en", "en", "en", null, null },
        };

        [Theory]
        [MemberData(nameof(Locales))]
        public void SetLocaleChoosesAnAssetAndStoresTheCode(string? passed, SystemLanguage system, string defaultLocale,
            string current, string stored, string? warning, string? error)
        {
            Localization.Initialize(Settings(defaultLocale));
            // Initialize chooses a locale itself and may log while doing so, for example for the
            // missing default "fr"; clearing leaves only the messages of the SetLocale call below.
            Log.Clear();
            // Set after Initialize, so that only the explicit SetLocale call is affected by it.
            AppInfo.SystemLanguage = system;
            Localization.SetLocale(passed);
            Assert.Equal(current, Localization.currentLocale);
            Assert.Equal(stored, Preferences.GetString(PrefsKey, null));
            Assert.Equal(warning is null ? Array.Empty<string>() : new[] { warning }, Messages(LogKind.Warning));
            Assert.Equal(error is null ? Array.Empty<string>() : new[] { error }, Messages(LogKind.Error));
        }

        [Fact]
        public void WithoutAnyLocaleAssetNoLocaleIsCurrentAndKeysShowThemselves()
        {
            Localization.Initialize(Settings(withLocales: false));
            Assert.Null(Localization.currentLocale);
            Assert.Equal("Localization.SetLocale(): default locale 'en' not exists", Assert.Single(Messages(LogKind.Error)));
            // With no locale the key comes back unchanged and its pairs have no effect, but the
            // lookup does not throw as it does before Initialize.
            Assert.Equal("GREETING", L("GREETING", "name", "Bob"));
            // Nothing is stored when no locale could be chosen, so no unusable code is left for
            // the next start.
            Assert.False(Preferences.HasKey(PrefsKey));
        }

        [Fact]
        public void ANewInitializeRestoresTheStoredLocaleAndEveryChoiceRaisesTheEvent()
        {
            int changes = 0;
            // Subscribed before Initialize because its own choice of a locale counts as the first
            // change.
            Localization.onLocaleChanged += () => changes++;
            Localization.Initialize(Settings());
            Assert.Equal(("en", 1), (Localization.currentLocale, changes));
            Localization.SetLocale("RU");
            // Choosing the locale that is already current raises the event again: one from
            // Initialize and two from these calls make 3.
            Localization.SetLocale("ru");
            Assert.Equal(("ru", 3), (Localization.currentLocale, changes));

            // The stored "ru" wins over the default "en", and restoring it raises the event a
            // fourth time.
            Localization.Initialize(Settings());
            Assert.Equal(("ru", 4), (Localization.currentLocale, changes));
            Assert.Equal("Привет, Bob!", L("GREETING", "name", "Bob"));
        }

        [Fact]
        public void AReactionThatLocalizesRunsAgainAfterASwitch()
        {
            Localization.Initialize(Settings());
            var seen = new List<string>();
            // Runs once immediately, which records the English text, and tracks the locale read
            // inside L. Disposing it at the end of the test stops the tracking.
            using var reaction = Atom.RunReaction(() => seen.Add(L("GREETING", "name", "Bob")));
            Localization.SetLocale("ru");
            Frame();
            // Choosing the same locale again must not rerun the reaction, although it does raise
            // onLocaleChanged; seen therefore ends with two entries.
            Localization.SetLocale("ru");
            Frame();
            Assert.Equal(new[] { "Hello Bob!", "Привет, Bob!" }, seen);
        }

        [Fact]
        public void AKeyPastALocalesWordsGivesTheKeyAndAnIndexPastTheKeysIsRefused()
        {
            Localization.Initialize(Settings());
            Localization.SetLocale("ru");
            // ONLY_EN has index 2 and the Russian list has two words, indices 0 and 1. The lookup
            // falls back to the key, not to the English word.
            Assert.Equal("ONLY_EN", L("ONLY_EN"));
            Assert.Equal("Localization.Localize(): key 'ONLY_EN' has no word in locale 'ru'", Assert.Single(Messages(LogKind.Warning)));
            var settings = Settings();
            // GetWord follows the same rule when called directly: the key comes back both for a
            // word missing from the locale and for a key missing from the table.
            Assert.Equal(("ONLY_EN", "English only", "NOPE"),
                (settings.GetWord("ONLY_EN", settings.locales[1]), settings.GetWord("ONLY_EN", settings.locales[0]),
                 settings.GetWord("NOPE", settings.locales[0])));

            // The two nearest invalid indices, as 0 to 3 are valid. Unlike an unknown key, a wrong
            // index is treated as a caller's error and throws.
            foreach (int index in new[] { -1, Keys.Length })
            {
                var e = Assert.Throws<ArgumentOutOfRangeException>(() => Localization.Localize(index, null));
                Assert.Equal("keyIndex", e.ParamName);
            }
        }

        [Fact]
        public void AnEntryLocalizesItsKeyWithItsPairs()
        {
            Localization.Initialize(Settings());
            // The JSON names are those of the serialized fields, so renaming m_key or m_args would
            // break stored entries.
            var entry = DataFormat.FromJson<LocalizationEntry>("{\"m_key\": \"GREETING\", \"m_args\": [\"name\", \"Eve\"]}");
            Assert.Equal("Hello Eve!", entry.Localize());
            Assert.Equal("Hello <name>!", new LocalizationEntry("GREETING").Localize());
        }

        [Fact]
        public void ARichLabelFollowsTheLocaleUntilGivenAKeyAndAPlainLabelNeverDoes()
        {
            Localization.Initialize(Settings());
            using var content = new TempContentRoot("localization-content");
            // Two labels with the same key and pairs, differing only in the component that
            // localizes them. Each m_text refers by id to the object that carries its TextLabel.
            content.WriteJson("prefabs/Labels.template.json", @"{ 'children': [
                { 'name': 'Rich', 'id': 'rich', 'components': [ { 'type': 'TextLabel' },
                    { 'type': 'Ostrel.Localization.LocalizeRichText',
                      'fields': { 'm_text': { '$ref': 'rich' }, 'm_key': 'GREETING', 'm_args': [ 'name', 'Bob' ] } } ] },
                { 'name': 'Plain', 'id': 'plain', 'components': [ { 'type': 'TextLabel' },
                    { 'type': 'Ostrel.Localization.LocalizeText',
                      'fields': { 'm_text': { '$ref': 'plain' }, 'm_key': 'GREETING', 'm_args': [ 'name', 'Bob' ] } } ] } ] }");
            // The resource path leaves out the ".template.json" ending. Both labels already have
            // their English text once the object is instantiated.
            var root = StageObject.Instantiate(Resources.Load<SceneObject>("prefabs/Labels")!);
            var rich = root.Transform.Find("Rich")!.SceneObject;
            var richLabel = rich.GetComponent<TextLabel>()!;
            var plainLabel = root.Transform.Find("Plain")!.SceneObject.GetComponent<TextLabel>()!;
            Assert.Equal(("Hello Bob!", "Hello Bob!"), (richLabel.Text, plainLabel.Text));

            Localization.SetLocale("ru");
            // Only the rich component reacts to the switch; the plain one keeps the text it set at
            // the start.
            Assert.Equal(("Привет, Bob!", "Hello Bob!"), (richLabel.Text, plainLabel.Text));

            // Giving a key by hand shows it in the current locale without the configured pairs,
            // and also ends the following, so the switch to English below leaves the Russian text
            // in place.
            rich.GetComponent<LocalizeRichText>()!.Localize("GREETING");
            Assert.Equal("Привет, <name>!", richLabel.Text);
            Localization.SetLocale("en");
            Assert.Equal("Привет, <name>!", richLabel.Text);

            // Switching the object off and on brings back the configured key and pairs and makes
            // the label follow the locale again.
            rich.SetActive(false);
            rich.SetActive(true);
            Assert.Equal("Hello Bob!", richLabel.Text);
            Localization.SetLocale("ru");
            Assert.Equal("Привет, Bob!", richLabel.Text);
        }

        [Fact]
        public void TheShippedTableIsSortedWithOneWordPerKeyAndTheSamePlaceholdersInEveryLocale()
        {
            var settings = Resources.Load<LocalizationSettings>("system/Localization")!;
            Assert.NotNull(settings);
            var keys = settings.keys;
            // Equal only if the keys are in ordinal order without duplicates, the same ordinal
            // comparison that the key search uses. New keys must be inserted at their sorted
            // place, with their words at the same index in each locale.
            Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal).Distinct(), keys);
            Assert.Equal(new[] { "en", "ru" }, settings.locales.Select(l => l.Name));
            // Matches names made of lower-case Latin letters, the form in which this check expects
            // placeholders to be written.
            var placeholder = new Regex("<[a-z]+>");
            for (int i = 0; i < keys.Length; i++)
            {
                // English is the reference, its position as the first locale having been asserted
                // above.
                var expected = settings.locales[0].words[i];
                foreach (var locale in settings.locales)
                {
                    Assert.Equal(keys.Length, locale.words.Length);
                    Assert.False(string.IsNullOrWhiteSpace(locale.words[i]), keys[i] + " in " + locale.Name);
                    // Both lists are sorted because a translation may move its placeholders
                    // around; the names and how often each occurs must still agree.
                    Assert.Equal(placeholder.Matches(expected).Select(m => m.Value).Order(),
                        placeholder.Matches(locale.words[i]).Select(m => m.Value).Order());
                    // The player swings a hammer on every screen; "knife" is only the code's name for it.
                    Assert.DoesNotMatch(new Regex("knife|нож", RegexOptions.IgnoreCase), locale.words[i]);
                }
            }

            // Set before Initialize, which finds no stored locale in this test and so goes by the
            // system language; the shipped settings lead Belarusian to "ru".
            AppInfo.SystemLanguage = SystemLanguage.Belarusian;
            Localization.Initialize(settings);
            Assert.Equal("ru", Localization.currentLocale);
            Localization.SetLocale("en");
            Assert.Equal("Quest 2 of 7", L("QUEST_TITLE", "current", 2, "total", 7));
            Assert.Equal("Gold: 150", L("PRICE_GOLD", "num", 150));
            // A missing key, word or locale in the steps above would have logged a warning or an
            // error, so this also confirms that none of them used a fallback.
            Assert.DoesNotContain(Log.Entries, e => e.Kind != LogKind.Log);
        }

        /// <summary>One action, one word: leaving a level from the pause and the lose screens reads as the alert that asks.</summary>
        [Theory]
        [InlineData("en", "Leave")]
        [InlineData("ru", "Выйти")]
        public void LeavingALevelReadsTheSameOnEveryScreen(string locale, string word)
        {
            Localization.Initialize(Resources.Load<LocalizationSettings>("system/Localization")!);
            // Overrides the locale that Initialize chose, so the result does not depend on the
            // system language.
            Localization.SetLocale(locale);
            // Four separate keys hold this one word, so a change to any of them has to be made in
            // all four, in both languages.
            Assert.Equal(word, L("GAMEBACKPACKLOSE_OK"));
            Assert.Equal(word, L("GAME_PAUSE_EXIT"));
            Assert.Equal(word, L("GAME_LOSE_QUIT"));
            Assert.Equal(word, L("QUIT_GAME_OK"));
        }
    }
}

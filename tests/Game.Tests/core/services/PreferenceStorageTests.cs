/*
 * Checks that PreferenceStorage works as an IStorage view over the static Preferences store.
 * Values set through one instance are visible to others at once, but reach the next load only
 * after Save. The tests therefore write, save, call Reopen to load the store afresh, and then read
 * through a new instance. Getters are also checked for leaving no trace of their defaults and for
 * not converting between kinds.
 */
using System.IO;
using Ostrel.Storage;
using Stage;
using Xunit;

namespace Game.Tests.Core.Services
{
    public class PreferenceStorageTests : GameTest
    {
        /// <summary>
        /// Reload has to come first: a new PreferenceStorage alone would still see unsaved values,
        /// because the instances share one store in memory.
        /// </summary>
        private static IStorage Reopen()
        {
            Preferences.Reload();
            return new PreferenceStorage();
        }

        [Fact]
        public void SavedValuesSurviveAReloadOfTheStore()
        {
            IStorage storage = new PreferenceStorage();
            storage.SetInt("Ostrel.level", -12);
            storage.SetFloat("volume", 0.25f);
            storage.SetFloat("nan", float.NaN);
            storage.SetFloat("low", float.NegativeInfinity);
            storage.SetString("Localization.locale", "pt-BR \"ç\" \\ 日本");
            // A null text still creates the key, so reading it later gives null and not the
            // default "d".
            storage.SetString("none", null);
            Assert.True(storage.Save());
            Assert.True(File.Exists(Path.Combine(DataDir, Preferences.FileName)));

            var again = Reopen();
            Assert.Equal(-12, again.GetInt("Ostrel.level", 0));
            Assert.Equal(0.25f, again.GetFloat("volume", 0));
            Assert.True(float.IsNaN(again.GetFloat("nan", 0)));
            Assert.Equal(float.NegativeInfinity, again.GetFloat("low", 0));
            Assert.Equal("pt-BR \"ç\" \\ 日本", again.GetString("Localization.locale", "en"));
            Assert.True(again.HasKey("none"));
            Assert.Null(again.GetString("none", "d"));
        }

        [Fact]
        public void GettersNeverStoreTheirDefaultsAndOnlySavedChangesSurvive()
        {
            var storage = new PreferenceStorage();
            Assert.Equal(5, storage.GetInt("a", 5));
            Assert.Equal(1.5f, storage.GetFloat("b", 1.5f));
            Assert.Equal("d", storage.GetString("c", "d"));
            Assert.Null(storage.GetString("c", null));
            // The reads above returned their defaults, yet none of the keys may exist afterwards.
            Assert.False(storage.HasKey("a") || storage.HasKey("b") || storage.HasKey("c"));

            storage.SetInt("kept", 1);
            storage.Save();
            // Set after Save, so it lives only in memory and the reload drops it.
            storage.SetInt("lost", 2);
            var again = Reopen();
            Assert.True(again.HasKey("kept"));
            Assert.False(again.HasKey("lost"));
        }

        [Fact]
        public void AKeyReadAsAnotherKindGivesTheDefault()
        {
            var storage = new PreferenceStorage();
            storage.SetInt("i", 3);
            storage.SetString("s", "4");
            Assert.Equal("d", storage.GetString("i", "d"));
            Assert.Equal(9, storage.GetInt("s", 9));
            // Even an int is not widened: the stored 3 read as a float gives the default 7.
            Assert.Equal(7f, storage.GetFloat("i", 7f));
        }

        [Fact]
        public void DeletionsSurviveAReload()
        {
            var storage = new PreferenceStorage();
            storage.SetInt("a", 1);
            storage.SetInt("b", 2);
            storage.SetInt("c", 3);
            storage.Save();
            storage.DeleteKey("a");
            // Deleting an absent key must neither throw nor disturb the others.
            storage.DeleteKey("missing");
            storage.Save();
            var again = Reopen();
            Assert.False(again.HasKey("a"));
            Assert.Equal(2, again.GetInt("b", 0));
            again.DeleteAll();
            again.Save();
            var empty = Reopen();
            Assert.False(empty.HasKey("b") || empty.HasKey("c"));
            Assert.Empty(Preferences.Keys);
        }

        [Fact]
        public void ItSharesTheProcessWideStore()
        {
            // No Save is needed here, since the static store and a second instance read the same
            // memory.
            new PreferenceStorage().SetString("Ostrel.Audio.mutedGroups", "music");
            Assert.Equal("music", Preferences.GetString("Ostrel.Audio.mutedGroups"));
            Assert.Equal("music", new PreferenceStorage().GetString("Ostrel.Audio.mutedGroups", null));
        }
    }
}

using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Economy;
using Stage;

namespace Ostrel.Shell
{
    public partial class LocalAccount
    {
        private const string LevelSkipKey = "levelskipbyadsdelay";
        private const string LevelResultPrefix = "lvldt";

        private IMutableAtom<int>? m_levelSkipTime;
        private readonly HashSet<string> m_damagedResults = new();

        public int levelSkipByAds
        {
            get
            {
                long wait = LevelSkipTime().value - UnixNow();
                return (int)Math.Clamp(wait, 0, int.MaxValue);
            }
        }

        public void AddRating(int value) => m_rating.value = m_rating.value + value;

        public void LevelSkipedByAds() => LevelSkipTime().value = NextLevelSkipTime();

        public void TakeTicket(int amount)
        {
            CheckAmount(amount);
            if (m_tickets.value < amount) throw new InvalidOperationException();
            m_tickets.value = m_tickets.value - amount;
        }

        public void TakeGold(int amount)
        {
            CheckAmount(amount);
            if (m_gold.value < amount) throw new InvalidOperationException();
            m_gold.value = m_gold.value - amount;
        }

        public void DecrementTicket(int amount)
        {
            CheckAmount(amount);
            if (m_tickets.value < amount) throw new InvalidOperationException("No ticket");
            m_tickets.value = m_tickets.value - amount;
        }

        public void DecrementGold(int amount)
        {
            CheckAmount(amount);
            if (m_gold.value < amount) throw new InvalidOperationException("No gold");
            m_gold.value = m_gold.value - amount;
        }

        public void GiveFlipReward(int gold, int score)
        {
            m_log.DebugFormat("GiveFlipReward: gold={0}, score={1}", gold, score);
            m_gold.value = Sum(m_gold.value, gold);
            m_bestScore.value = Math.Max(m_bestScore.value, score);
        }

        public void AddAward(AwardDef awardDef)
        {
            ArgumentNullException.ThrowIfNull(awardDef);
            m_log.DebugFormat("GrantAward: {0}", awardDef);
            switch (awardDef.type)
            {
                case AwardType.Gold:
                    m_gold.value = Sum(m_gold.value, Granted(awardDef));
                    break;
                case AwardType.Ticket:
                    m_tickets.value = Sum(m_tickets.value, Granted(awardDef));
                    break;
                case AwardType.Knife:
                    Append(awardDef.vip ? m_vipKnives : m_knives, awardDef.awardKey);
                    break;
                case AwardType.Character:
                    Append(awardDef.vip ? m_vipCharacters : m_characters, awardDef.awardKey);
                    break;
                case AwardType.Box:
                    Append(awardDef.vip ? m_vipBoxes : m_boxes, awardDef.awardKey);
                    break;
                case AwardType.Level:
                    throw new NotImplementedException("Levels not implemented");
                default:
                    // Energy goes to the energy service, never to the account.
                    throw new ArgumentOutOfRangeException("awardDef.type", "Unknown: " + awardDef.type);
            }
            Save();
        }

        public void LoadDataFromRemoteProfile(RemoteUserProfile profile)
        {
            ArgumentNullException.ThrowIfNull(profile);
            m_bestScore.value = profile.BestScore;
            m_gold.value = profile.Gold;
            m_tickets.value = profile.Tickets;
            m_chosenKnife.value = profile.ActiveKnife;
            m_chosenCharacter.value = profile.ActiveCharacter;
            m_chosenBox.value = profile.ActiveBox;
            m_userName.value = profile.Name;
            m_grabbedSets.value = profile.GrabbedSets;
            m_chapters.value = profile.Chapters;
            m_characters.value = profile.Characters;
            m_adsDisabled.value = profile.AdsDisabled;
        }

        public void SaveDataForLevel(string levelKey, LevelData data)
        {
            ArgumentNullException.ThrowIfNull(data);
            m_levelResults.Get(levelKey).value = data;
        }

        public LevelData? GetDataForLevel(string levelKey) => m_levelResults.Get(levelKey).value;

        /// <summary>An award's amount; a negative one (a slip in a file) would take from the balance it is meant to add to.</summary>
        private static int Granted(AwardDef award)
            => award.amount >= 0 ? award.amount : throw new ArgumentOutOfRangeException("awardDef.amount", award.amount, "An award's amount is not negative.");

        /// <summary>A balance plus an addition, held at the largest int rather than wrapping negative.</summary>
        private static int Sum(int balance, int added) => (int)Math.Clamp((long)balance + added, int.MinValue, int.MaxValue);

        private static void CheckAmount(int amount)
        {
            // A negative amount would add to the balance it is meant to take from.
            if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount), amount, "An amount to take is not negative.");
        }

        private LevelData? ReadLevelResult(string levelKey)
        {
            ArgumentNullException.ThrowIfNull(levelKey);
            var key = LevelResultPrefix + levelKey;
            if (!m_storage.HasKey(key)) return null;
            var text = m_storage.GetString(key, null);
            if (text is null) return null;
            // A damaged record would stop the first screen and every profile upload, and one out of range shows stars
            // no level gives: either reads as no result and stays as it is until a new result replaces it. The warning
            // names its key, never its text.
            LevelData data;
            try
            {
                data = LevelData.Parse(text);
            }
            catch (FormatException e)
            {
                if (m_damagedResults.Add(key)) m_log.WarnFormat("Level result '{0}' does not parse ({1}); reading no result", key, e.GetType().Name);
                return null;
            }
            if (data.IsInRange) return data;
            if (m_damagedResults.Add(key))
                m_log.WarnFormat("Level result '{0}' is out of range (0 to {1} stars, seconds from 0); reading no result", key, LevelData.MaxStars);
            return null;
        }

        private void WriteLevelResult(string levelKey, LevelData? data)
            => m_storage.SetString(LevelResultPrefix + levelKey, data?.Stringify());

        /// <summary>The stored earliest time of the next skip; its first read stores now plus the remote delay.</summary>
        private IMutableAtom<int> LevelSkipTime()
            => m_levelSkipTime ??= AtomStorage.IntValue(m_storage, LevelSkipKey, NextLevelSkipTime());

        private static int NextLevelSkipTime()
            => (int)Math.Clamp(UnixNow() + FirebaseRemoteConfiguration.SkipAdsDelay, int.MinValue, int.MaxValue);

        /// <summary>
        /// Whole Unix seconds of the wall clock: its universal time, the instant its local time stands for (read from the
        /// universal clock, so the repeated hour of a daylight-saving change cannot shift it).
        /// </summary>
        private static long UnixNow() => (long)DateTimeUtils.ConvertToUnixTimestamp(WallClock.UtcNow);
    }
}

using System;
using System.Collections.Generic;
using Ostrel.Gameplay;
using Ostrel.Logging;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// The master's bot manager of one race: which rule of the bot configuration makes a bot and when, its name, skins and
    /// label, and the removal of bots when the room overflows. The race calls <see cref="UpdateBots"/> on the master
    /// once a frame while it waits for players and counts down.
    /// </summary>
    public sealed class PvPBotState
    {
        private static ILog s_log => LogManager.GetLogger(nameof(PvPBotState));

        private readonly PvPRoomData m_pvpRoom;
        private readonly PvpGameBundle m_pvpGameBundle;
        private readonly Transform? m_instancePoint;
        private bool m_isBotTimeInitialized;
        private float m_roomStartTime;
        private int m_botCount;
        private readonly BotNameGenerator m_botNameGenerator;
        private readonly Dictionary<BotRoomConfiguration, float> m_usedConfigurations = new();

        public PvPBotState(PvPRoomData pvpRoom)
            : this(pvpRoom, new BotNameGenerator())
        {
        }

        public PvPBotState(PvPRoomData pvpRoom, BotNameGenerator names)
        {
            m_pvpRoom = pvpRoom ?? throw new ArgumentNullException(nameof(pvpRoom));
            m_pvpGameBundle = pvpRoom.PvpGameBundle ?? throw new ArgumentException("The race context has no bundle.", nameof(pvpRoom));
            m_instancePoint = pvpRoom.StartPoint;
            m_botNameGenerator = names ?? throw new ArgumentNullException(nameof(names));
        }

        /// <summary>Bots this state made; never lowered.</summary>
        public int BotCount => m_botCount;

        private BotConfiguration Configuration => m_pvpGameBundle.BotConfiguration;

        /// <summary>One bot check.</summary>
        public void UpdateBots()
        {
            int characters = m_pvpRoom.AllPlayersCount;
            if (characters > m_pvpRoom.MaxPlayersLimit)
            {
                DeactivateBots(characters - m_pvpRoom.MaxPlayersLimit);
                return;
            }
            var configuration = Configuration;
            if (m_botCount >= configuration.MaxBotCount) return;
            if (!m_isBotTimeInitialized)
            {
                m_roomStartTime = Clock.RealtimeSinceStartup;
                foreach (var rule in configuration.BotRoomConfigurations) rule.Reset();
                m_isBotTimeInitialized = true;
            }
            float t = Clock.RealtimeSinceStartup - m_roomStartTime;
            foreach (var rule in configuration.BotRoomConfigurations)
            {
                if (m_botCount >= configuration.MaxBotCount) return;
                if (!IsValidBot(rule, t)) continue;
                var ai = ModelOf(configuration, rule.Difficulty);
                if (ai is null) continue;
                // The name comes first: a naming failure must not leave a half-made networked bot behind.
                string nickname;
                try
                {
                    nickname = m_botNameGenerator.GetNextRandomName();
                }
                catch (Exception e)
                {
                    if (s_log.isErrorEnabled) StageLog.ErrorWith("A bot could not be named; none is made in this check", e, nameof(PvPBotState));
                    return;
                }
                var bot = CreateCharacterBot(ai, nickname);
                if (bot is null) return;
                ActivateBotSkin(bot, rule);
                if (m_pvpRoom.PvPGameCanvas) m_pvpRoom.PvPGameCanvas!.AddPlayerNickName(bot.Transform, bot.Nickname);
                m_botCount++;
                m_usedConfigurations[rule] = t;
            }
        }

        private static BotAiModel? ModelOf(BotConfiguration configuration, BotDifficulty difficulty)
        {
            foreach (var model in configuration.BotsAi)
                if (model && model.BotDifficulty == difficulty) return model;
            return null;
        }

        /// <summary>Whether <paramref name="rule"/> may make a bot at <paramref name="t"/> seconds after the first check.</summary>
        public bool IsValidBot(BotRoomConfiguration rule, float t)
        {
            if (t < rule.CreateAtTime) return false;
            bool used = m_usedConfigurations.TryGetValue(rule, out float last);
            if (rule.OncePerRoom && used) return false;
            if (used && t - last < rule.NextInstanceDelay) return false;
            int started = m_pvpRoom.User.pvpLevelsStarted.value;
            if (rule.MinPlayedTimes > 0 && started < rule.MinPlayedTimes) return false;
            if (rule.MaxPlayedTimes > 0 && started >= rule.MaxPlayedTimes) return false;
            int characters = m_pvpRoom.AllPlayersCount;
            return rule.PlayersAtRoom.X <= characters && characters <= rule.PlayersAtRoom.Y;
        }

        /// <summary>
        /// A room object "CharacterGame" at a start point, bound, made a bot of <paramref name="ai"/> and driven. A
        /// character made where another stands is thrown off the course by the physics, so the bot takes the level's last
        /// start point that no character stands on, and the race's start point only when every one is taken. The bot is
        /// held there until the race begins (<see cref="PvpGameStateMachine"/> lets it go as it opens the gate).
        /// </summary>
        public CharacterView? CreateCharacterBot(BotAiModel ai, string nickname)
        {
            var free = StartPoint.Free(StartPoint.Of(null), CharacterView.CharacterViews);
            var at = free ? free!.Transform : m_instancePoint;
            var made = RelayClient.CreateRoomObject(BrimvaleViewSettings.GameCharacterView,
                at ? at!.Position : default, at ? at!.Rotation : System.Numerics.Quaternion.Identity);
            var view = made ? made!.GetComponent<CharacterView>() : null;
            if (view is null)
            {
                s_log.Error("The bot's character could not be made.");
                if (made && made!.GetComponent<RelayView>() is { } half) RelayClient.Destroy(half);
                return null;
            }
            view.UpdateView();
            view.Model!.InitializeAsBot(nickname, ai);
            if (view.CharacterBotControls)
            {
                // Bots are made before the race begins: each stands on its start point until the race lets it go.
                view.CharacterBotControls!.IsHeld = true;
                view.CharacterBotControls.Activate();
            }
            return view;
        }

        /// <summary>Each slot with skins: a random one by the rule's chance, else the slot's first.</summary>
        public void ActivateBotSkin(CharacterView bot, BotRoomConfiguration rule)
        {
            var controller = bot.CharacterController;
            if (!controller) return;
            var random = World.Current.Random;
            var profile = new CharacterProfile();
            foreach (var slot in controller!.SkinItems)
            {
                if (slot.Skins.Count == 0) continue;
                var skin = random.Value < rule.SkinSelectionChance ? slot.Skins[random.Range(0, slot.Skins.Count)] : slot.Skins[0];
                profile.SetSkin(slot.SkinType, skin);
            }
            bot.SetSkin(profile);
        }

        /// <summary>Destroys up to <paramref name="count"/> bots, the first active ones first; players are never touched.</summary>
        public void DeactivateBots(int count)
        {
            var bots = m_pvpRoom.Bots;
            int removed = 0;
            foreach (var bot in bots)
            {
                if (removed >= count) return;
                if (!bot.IsActiveAndEnabled || bot.RelayView is null) continue;
                RelayClient.Destroy(bot.RelayView);
                removed++;
            }
        }
    }
}

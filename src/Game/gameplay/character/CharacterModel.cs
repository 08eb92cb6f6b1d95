using System;
using System.Collections.Generic;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// What the network knows of a character: whose it is, its nickname, its skins and, for a bot, its behaviour. A
    /// participant's character reads them from the participant's properties ("c", "h", "b", "nickname").
    /// </summary>
    public sealed class CharacterModel : RelayBehaviour
    {
        public const string DefaultSkinName = "basic";
        public const string Body = "c";
        public const string Hammer = "h";
        public const string Bucket = "b";
        public const string NicknameValue = "nickname";

        /// <summary>The nickname of a participant that has none.</summary>
        public const string DefaultNickname = "######";

        private readonly CharacterProfile m_skinProfile = new();
        private bool m_isMyPlayer;

        public CharacterProfile SkinProfile => m_skinProfile;

        /// <summary>The character belongs to the local participant; never a bot's.</summary>
        public bool IsMyPlayer
        {
            get => m_isMyPlayer;
            set => m_isMyPlayer = value && !IsBot;
        }

        public string Nickname { get; set; } = string.Empty;

        public bool IsBot { get; private set; }

        /// <summary>The bot may act; the race clears it when the bot is done.</summary>
        public bool IsBotActive { get; set; }

        public BotAiModel? BotAiModel { get; private set; }

        /// <summary>The bot's behaviour; null for a character without an AI model.</summary>
        public BotAiConfiguration? AiConfiguration => BotAiModel?.AiConfiguration;

        /// <summary>Writes the account's active skins and user name into <paramref name="player"/>'s properties, in one update.</summary>
        public static void WriteProperties(RelayPlayer player)
        {
            ArgumentNullException.ThrowIfNull(player);
            var account = Locator.Resolve<IAccount>();
            player.SetCustomProperties(new Dictionary<string, object?>
            {
                [Body] = account.activeCharacter.value,
                [Hammer] = account.activeKnife.value,
                [Bucket] = account.activeBox.value,
                [NicknameValue] = account.userName.value,
            });
        }

        /// <summary>Fills the model from a participant's properties; nothing without one.</summary>
        public void Initialize(RelayPlayer? player)
        {
            if (player is null) return;
            // The name is the player's own or a peer's: its control characters reach the log escaped.
            StageLog.Log(string.Format("Initialize Player {0}", LogText.Printable(player.NickName)), this);
            IsMyPlayer = player.IsLocal;
            // A stored null (a peer's bad data) reads as the default too: a slot always has a name to check.
            m_skinProfile.SetSkin(SkinType.Body, RelayExtension.GetValue<string?>(player, Body, DefaultSkinName) ?? DefaultSkinName);
            m_skinProfile.SetSkin(SkinType.Weapon, RelayExtension.GetValue<string?>(player, Hammer, DefaultSkinName) ?? DefaultSkinName);
            m_skinProfile.SetSkin(SkinType.Box, RelayExtension.GetValue<string?>(player, Bucket, DefaultSkinName) ?? DefaultSkinName);
            Nickname = RelayExtension.GetValue<string?>(player, NicknameValue, DefaultNickname) ?? DefaultNickname;
        }

        /// <summary>Makes the character a bot of <paramref name="aiModel"/>'s behaviour; the bot spawner calls it right after creating one.</summary>
        public void InitializeAsBot(string nickname, BotAiModel? aiModel)
        {
            IsBot = true;
            m_isMyPlayer = false;
            IsBotActive = true;
            StageLog.Log("Initialize BOT", this);
            Nickname = nickname;
            BotAiModel = aiModel;
        }
    }
}

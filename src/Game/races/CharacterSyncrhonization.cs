using System;
using System.Collections;
using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Logging;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// Keeps one networked character alike on every client: its owner streams the hammer head's position and sends the
    /// skins, the nickname and the bot record as cached events; every other client steers its copy's hammer toward the
    /// smoothed position and applies the records meant for this character. On a master switch a bot's new master takes
    /// it over. (The class name is spelled so.)
    /// </summary>
    public sealed class CharacterSyncrhonization : RelayBehaviour, IRelaySerialized
    {
        private static ILog s_log => LogManager.GetLogger(nameof(CharacterSyncrhonization));

        private RelayPositionModel _hammerModel = new() { SynchronizeEnabled = true };
        private CharacterView? m_view;
        private RelayHammerPositionControl? m_hammerControl;
        private bool m_receivedNetworkUpdate;

        /// <summary>When on, the first aim update read puts the hammer's aim at once; off unless a template turns it on.</summary>
        [Serialize] private bool _firstTake = false;

        private bool m_skinInitialized;
        private PvPBotModelEventData m_botData = new();
        private HammerController? m_hammer;
        private CharacterDeath? m_death;
        private string? m_nickName;

        // Made once: events are read and sent without making anything per frame.
        private readonly PvPSkinChangedEventData m_skinRead = new();
        private readonly PvPNicknameChangedEventData m_nicknameRead = new();
        private readonly PvPNicknameChangedEventData m_nicknameSent = new();
        private readonly PvPBotModelEventData m_botRead = new();
        private bool m_takeoverPending;

        /// <summary>The last bot record received for this character.</summary>
        internal PvPBotModelEventData BotData => m_botData;

        internal RelayHammerPositionControl? HammerControl => m_hammerControl;

        internal bool SkinInitialized => m_skinInitialized;

        private int ViewId => View is { } view ? view.ViewId : 0;

        protected override void OnCreated()
        {
            _hammerModel = new RelayPositionModel { SynchronizeEnabled = true };
            m_hammerControl = new RelayHammerPositionControl(_hammerModel);
            m_view = GetComponent<CharacterView>();
            m_hammer = GetComponentInChildren<HammerController>(includeInactive: true);
            m_death = GetComponent<CharacterDeath>();
        }

        protected override void OnStart()
        {
            InitializeSkins();
            SyncBotValue();
        }

        protected override void OnUpdate() => Tick();

        /// <summary>The frame's work: the copy's hammer step, then the owner's nickname check.</summary>
        internal void Tick()
        {
            UpdateHammer();
            SyncNickName();
        }

        public void Serialize(RelayStream stream)
        {
            try
            {
                SyncCharacterPositions(stream);
            }
            catch (Exception e)
            {
                if (s_log.isErrorEnabled) StageLog.ErrorWith("CHARACTER SYNC EXCEPTION ", e, nameof(CharacterSyncrhonization));
            }
        }

        private void SyncCharacterPositions(RelayStream stream)
        {
            if (!m_hammer || m_hammerControl is null) return;
            m_hammerControl.OnSerializeView(m_hammer!.Position, stream);
            if (stream.IsWriter) return;
            m_receivedNetworkUpdate = true;
            if (!_firstTake) return;
            _firstTake = false;
            if (_hammerModel.SynchronizeEnabled) m_hammer.Target = m_hammerControl.GetNetworkPosition();
        }

        private void UpdateHammer()
        {
            // Only copies: a bot taken over by this client was read before, but now its driver aims it.
            if (!_hammerModel.SynchronizeEnabled || !m_receivedNetworkUpdate || IsOwner || !m_hammer || m_hammerControl is null) return;
            m_hammer!.Target = m_hammerControl.UpdatePosition(m_hammer.Target);
            FollowOwner(m_hammer, m_hammerControl.GetNetworkPosition());
        }

        /// <summary>How far beyond its hammer's reach a copy's body may be from its owner's hammer head.</summary>
        internal const float FollowSlack = 0.5f;

        /// <summary>
        /// A copy moves only through its hammer, whose head stays within reach of its body: one that its owner's
        /// character left behind (a copy made at its owner's start point after the owner moved, a copy this world's
        /// physics swung differently) would stay behind for good, its hammer reaching for the owner's in the air. So its
        /// body is drawn after the owner's hammer head as on a rope of the hammer's reach plus <see cref="FollowSlack"/>,
        /// the hammer with it; the body keeps no speed away from the head. A dead copy waits for its revive.
        /// </summary>
        private void FollowOwner(HammerController hammer, Vector3 head)
        {
            var pivot = hammer.Pivot;
            if (pivot is null || !pivot || (m_death is { IsDead: true })) return;
            var at = pivot.Position;
            var apart = new Vector2(head.X - at.X, head.Y - at.Y);
            float length = apart.Length();
            float rope = hammer.MaxReach + FollowSlack;
            if (!(length > rope) || !float.IsFinite(length)) return;
            var toward = apart / length;
            var delta = toward * (length - rope);
            var move = new Vector3(delta.X, delta.Y, 0f);
            pivot.Position = at + move;
            hammer.Transform.Position += move;
            var body = pivot.GetComponent<Body>();
            if (body is null || body.IsKinematic) return;
            var velocity = body.Velocity;
            float along = velocity.X * toward.X + velocity.Y * toward.Y;
            if (along < 0f) body.Velocity = velocity - new Vector3(toward.X, toward.Y, 0f) * along;
        }

        private bool IsOwner => View is { IsMine: true };

        private void InitializeSkins()
        {
            if (!IsOwner || m_skinInitialized || m_view is null) return;
            if (m_view.Model is { IsBot: false })
            {
                var owner = View!.Owner;
                var profile = new CharacterProfile();
                profile.SetSkin(SkinType.Body, Property(owner, CharacterModel.Body));
                profile.SetSkin(SkinType.Weapon, Property(owner, CharacterModel.Hammer));
                profile.SetSkin(SkinType.Box, Property(owner, CharacterModel.Bucket));
                m_view.SetSkin(profile);
            }
            // A refused event is not sent again: the skins stay as the template made them for the others.
            m_skinInitialized = SendSkinEvent();
        }

        private static string Property(RelayPlayer? owner, string key)
            => RelayExtension.GetValue<string?>(owner, key, CharacterModel.DefaultSkinName) ?? CharacterModel.DefaultSkinName;

        private bool SendSkinEvent()
        {
            var active = m_view?.CharacterController is { } controller ? controller.ActiveSkinItems : Array.Empty<CharacterSkin>();
            var data = new PvPSkinChangedEventData().Fill(ViewId, active);
            return RelayEventData.Raise(PvPEventCodes.CharacterSkinChangedEvent, data, ViewId);
        }

        private void SyncBotValue()
        {
            if (!IsOwner || m_view?.Model is not { } model) return;
            var record = new PvPBotModelEventData
            {
                ViewId = ViewId,
                BotAiId = model.BotAiModel is { } ai ? ai.Id : -1,
                IsActive = model.BotAiModel is not null && model.IsBotActive,
            };
            RelayEventData.Raise(PvPEventCodes.CharacterBotParametersChanaged, record, ViewId);
        }

        private void SyncNickName()
        {
            if (!IsOwner || m_view is null) return;
            var owner = View!.Owner;
            string nickname = m_view.IsBot ? m_view.Nickname : owner?.NickName ?? string.Empty;
            if (nickname == m_nickName) return;
            m_nicknameSent.Nickname = nickname;
            m_nicknameSent.UserId = (owner ?? RelayClient.Local).UserId ?? string.Empty;
            m_nicknameSent.ViewId = ViewId;
            // Refused (not in a room, say): tried again next frame.
            if (!RelayEventData.Raise(PvPEventCodes.CharacterNicknameChanged, m_nicknameSent, ViewId)) return;
            m_nickName = nickname;
            m_view.SetNickname(nickname);
        }

        public override void OnEvent(byte code, object? content, int sender)
        {
            if (content is not object[]) return;
            switch (code)
            {
                case PvPEventCodes.CharacterSkinChangedEvent:
                    if (RelayEventData.TryRead(code, content, m_skinRead)) OnSkinEvent(m_skinRead, sender);
                    break;
                case PvPEventCodes.CharacterNicknameChanged:
                    if (RelayEventData.TryRead(code, content, m_nicknameRead)) OnNicknameEvent(m_nicknameRead, sender);
                    break;
                case PvPEventCodes.CharacterBotParametersChanaged:
                    if (RelayEventData.TryRead(code, content, m_botRead)) OnBotDataEvent(m_botRead, sender);
                    break;
            }
        }

        /// <summary>
        /// Whether <paramref name="sender"/> controls this character: its owner, or for a room object its creator (a cached
        /// record of a bot outlives the master that made it) or the master. Anything else would let any peer, or a cached
        /// event, rewrite any character.
        /// </summary>
        private bool SentByController(int sender, byte code)
        {
            var view = View;
            if (view is null) return false;
            bool controls = RelayExtension.IsController(view, sender);
            if (!controls) s_log.WarnFormat("Race event {0} about character {1} came from player {2}, who does not control it; it is ignored", code, view.ViewId, sender);
            return controls;
        }

        private void OnSkinEvent(PvPSkinChangedEventData record, int sender)
        {
            if (record.ViewId != ViewId || !SentByController(sender, PvPEventCodes.CharacterSkinChangedEvent) || m_view is null) return;
            var profile = new CharacterProfile();
            for (int i = 0; i < record.SkinTypes.Count; i++) profile.SetSkin(record.SkinTypes[i], record.SkinItems[i]);
            m_view.SetSkin(profile);
        }

        private void OnNicknameEvent(PvPNicknameChangedEventData record, int sender)
        {
            s_log.DebugFormat("OnNicknameEvent Value {0} {1}", record.ViewId, record.Nickname);
            if (record.ViewId != ViewId || !SentByController(sender, PvPEventCodes.CharacterNicknameChanged) || m_view is null) return;
            m_nickName = record.Nickname;
            m_view.SetNickname(record.Nickname);
        }

        private void OnBotDataEvent(PvPBotModelEventData record, int sender)
        {
            if (record.ViewId != ViewId || !SentByController(sender, PvPEventCodes.CharacterBotParametersChanaged)) return;
            m_botData.ViewId = record.ViewId;
            m_botData.BotAiId = record.BotAiId;
            m_botData.IsActive = record.IsActive;
        }

        /// <summary>
        /// A bot of an active record is taken over by the new master. Only room objects: every bot is one and no player's
        /// character is, so a forged record cannot hand a player's character to the master to drive.
        /// </summary>
        public override void OnMasterSwitched(RelayPlayer newMaster)
        {
            if (!m_botData.IsActive || View is not { IsRoomObject: true } || m_takeoverPending) return;
            m_takeoverPending = true;
            StartRoutine(TakeOver(newMaster));
        }

        // The sync object may not have reached this client yet: the takeover waits a frame at a time for it and its race.
        private IEnumerator TakeOver(RelayPlayer newMaster)
        {
            while (PvPSyncObject.Instance?.Room?.PvpGameBundle is null) yield return null;
            m_takeoverPending = false;
            var view = View;
            if (view is null || m_view?.Model is not { } model) yield break;
            if (RelayClient.Room?.Master is { } master) newMaster = master; // the master may have moved on meanwhile
            view.TransferOwnership(newMaster);
            var models = PvPSyncObject.Instance!.Room!.PvpGameBundle!.BotConfiguration.BotsAi;
            BotAiModel? ai = null;
            foreach (var candidate in models)
                if (candidate && candidate.Id == m_botData.BotAiId)
                {
                    ai = candidate;
                    break;
                }
            ai ??= models.Count > 0 ? models[0] : null;
            model.InitializeAsBot(model.Nickname, ai);
            if (ai is null)
            {
                s_log.WarnFormat("The race knows no bot behaviour; bot {0} is handed to the new master but not driven", view.ViewId);
                yield break;
            }
            if (m_view.CharacterBotControls)
            {
                // A bot taken over before the race begins stays held as its maker held it.
                m_view.CharacterBotControls!.IsHeld = PvPSyncObject.Instance!.State is PvPState.Initialize or PvPState.WaitForPlayers or PvPState.WaitForStart;
                m_view.CharacterBotControls.Activate();
            }
            s_log.Debug("OnMasterClientSwitched ACTIVATE BOT");
        }
    }
}

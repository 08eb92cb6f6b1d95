using System;
using System.Collections.Generic;
using System.Numerics;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Ostrel.Storage;
using Ostrel.resources;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The base of every screen that runs a level: loads the level's scene with progress, waits for its
    /// <see cref="GameControl"/>, wires the controller's events to its virtual handlers, holds what the player collects
    /// during the run (gold, tickets, a backpack of item awards) and builds the models every level screen shares.
    /// </summary>
    public abstract partial class GameScene : AppSceneBase
    {
        /// <summary>The preference key of the control mode (<see cref="GameControlMode"/> as an integer).</summary>
        public const string ControlTypeKey = GameChooseControlScene.ControlTypeKey;

        // Field initialisers run before the base constructor, so the services are resolved first, in this order.
        protected readonly ResourcesService m_resources = Locator.Resolve<ResourcesService>();
        protected readonly IAccount m_account = Locator.Resolve<IAccount>();
        protected readonly IStorage m_storage = Locator.Resolve<IStorage>();
        protected readonly LevelsRepo m_levelsRepo = Locator.Resolve<LevelsRepo>();
        protected readonly ItemRepo m_itemRepo = Locator.Resolve<ItemRepo>();
        protected GameControl? m_game;
        protected readonly IMutableAtom<int> m_totalGold;
        protected readonly IMutableAtom<int> m_totalTicket;
        protected readonly IMutableAtom<AwardDef[]> m_backpack;

        // The eight handlers, made once so that removing them removes exactly what was added.
        private readonly CoinsAdded m_coinsAddedHandler;
        private readonly DoorOpened m_doorOpenedHandler;
        private readonly ChestOpened m_chestOpenedHandler;
        private readonly ChestClosed m_chestClosedHandler;
        private readonly QueryOpened m_queryOpenedHandler;
        private readonly QueryClosed m_queryClosedHandler;
        private readonly CharacterDead m_characterDeadHandler;
        private readonly Action<bool> m_groundedChangedHandler;

        protected GameScene()
        {
            m_totalGold = Atom.Value(0);
            m_totalTicket = Atom.Value(0);
            m_backpack = Atom.Value(Array.Empty<AwardDef>());
            m_coinsAddedHandler = OnGameCoinsAdded;
            m_doorOpenedHandler = OnGameDoorOpened;
            m_chestOpenedHandler = OnGameChestOpened;
            m_chestClosedHandler = OnGameChestClosed;
            m_queryOpenedHandler = OnGameQueryOpened;
            m_queryClosedHandler = OnGameQueryClosed;
            m_characterDeadHandler = OnCharacterDead;
            m_groundedChangedHandler = OnCharacterGroundedChanged;
            SetHeader(HeaderState.BackOnly);
        }

        // Taken at each use: a logger taken before the factory is installed would stay silent.
        private protected static ILog log => LogManager.GetLogger(typeof(GameScene));

        /// <summary>
        /// How the player aims, kept in the device's preference store (not the progress file): the integer under
        /// "game_control_type", <see cref="GameControlMode.Finger"/> when none is stored. Setting it stores the value and
        /// then applies it (<see cref="OnControlModeUpdated"/>).
        /// </summary>
        public GameControlMode gameControlMode
        {
            get => (GameControlMode)Preferences.GetInt(ControlTypeKey, (int)GameControlMode.Finger);
            set
            {
                Preferences.SetInt(ControlTypeKey, (int)value);
                OnControlModeUpdated();
            }
        }

        /// <summary>Adds the eight handlers to the controller's events (the last to its character's ground contact).</summary>
        protected virtual void RegisterGameCallbacks()
        {
            var game = m_game!;
            game.coinsAdded += m_coinsAddedHandler;
            game.doorOpened += m_doorOpenedHandler;
            game.chestOpened += m_chestOpenedHandler;
            game.chestClosed += m_chestClosedHandler;
            game.queryOpened += m_queryOpenedHandler;
            game.queryClosed += m_queryClosedHandler;
            game.characterDead += m_characterDeadHandler;
            if (game.Character) game.Character!.groundedChanged += m_groundedChangedHandler;
        }

        /// <summary>Removes what <see cref="RegisterGameCallbacks"/> added.</summary>
        protected virtual void UnregisterGameCallbacks()
        {
            var game = m_game!;
            game.coinsAdded -= m_coinsAddedHandler;
            game.doorOpened -= m_doorOpenedHandler;
            game.chestOpened -= m_chestOpenedHandler;
            game.chestClosed -= m_chestClosedHandler;
            game.queryOpened -= m_queryOpenedHandler;
            game.queryClosed -= m_queryClosedHandler;
            game.characterDead -= m_characterDeadHandler;
            if (game.Character) game.Character!.groundedChanged -= m_groundedChangedHandler;
        }

        /// <summary>Hands the stored control mode to the character's input.</summary>
        protected virtual void OnControlModeUpdated()
        {
            if (m_game && m_game!.CharacterControls) m_game.CharacterControls!.UpdateControlMode(gameControlMode);
        }

        /// <summary>The stick's model: its direction goes to the character's input as (x, y, 0), when there is an input.</summary>
        protected virtual IGameJoystickViewModel CreateJoystick() => new GameJoystickViewModel(MoveJoystick);

        private void MoveJoystick(Vector2 direction)
        {
            var controls = m_game ? m_game!.CharacterControls : null;
            if (controls) controls!.SetPositionJoystick(direction);
        }

        /// <summary>The list cell of one award: a currency cell for gold and tickets, an item cell for a knife, character or box.</summary>
        /// <exception cref="ArgumentException">Any other award type: "Unknown award type " + its name.</exception>
        protected virtual IHasKey CreateItem(AwardDef award)
        {
            ArgumentNullException.ThrowIfNull(award);
            switch (award.type)
            {
                case AwardType.Gold:
                    return AwardCells.Currency("GOLD", award.amount, "gold");
                case AwardType.Ticket:
                    return AwardCells.Currency("TICKET", award.amount, "ticket");
                case AwardType.Knife:
                case AwardType.Character:
                case AwardType.Box:
                    return AwardCells.Item(m_itemRepo.GetItem(award), m_resources);
                default:
                    throw new ArgumentException("Unknown award type " + award.type);
            }
        }

        /// <summary>
        /// The run's backpack list, one per scene (the pause and lose screens show the same object): the gold total, the
        /// ticket total (each when above 0, never doubled) and every backpack award, recomputed when any of them changes.
        /// </summary>
        protected virtual ICollectionViewModel CreateBackpack()
            => Cached<ICollectionViewModel>("Backpack", () => new CollectionViewModel(BackpackCells, CollectionItemViewResolver.Instance));

        private IHasKey[] BackpackCells()
        {
            var cells = new List<IHasKey>();
            int gold = m_totalGold.value;
            if (gold > 0) cells.Add(CreateItem(AwardDef.NewGoldAward(gold)));
            int tickets = m_totalTicket.value;
            if (tickets > 0) cells.Add(CreateItem(AwardDef.NewTicketAward(tickets)));
            foreach (var award in m_backpack.value) cells.Add(CreateItem(award));
            return cells.ToArray();
        }

        /// <summary>Wears the account's active body, weapon and box.</summary>
        protected virtual void SetCharacterProfile()
            => m_game!.SetCharacterProfile(new CharacterProfile(m_account.activeCharacter.value, m_account.activeKnife.value, m_account.activeBox.value));

        /// <summary>
        /// The run's rewards: the gold total (doubled for a VIP player), the ticket total, then every backpack award in
        /// order, equal ones too.
        /// </summary>
        public AwardDef[] GetAwards()
        {
            var awards = new List<AwardDef>();
            int gold = m_totalGold.value;
            if (gold > 0) awards.Add(AwardDef.NewGoldAward(m_account.isVip.value ? gold << 1 : gold));
            int tickets = m_totalTicket.value;
            if (tickets > 0) awards.Add(AwardDef.NewTicketAward(tickets));
            awards.AddRange(m_backpack.value);
            return awards.ToArray();
        }

        protected virtual void OnGameDoorOpened()
        {
        }

        /// <summary>Adds the coins to the run's gold; the screen point is for the screens that fly them.</summary>
        protected virtual void OnGameCoinsAdded(int coins, Vector3 screenPoint) => m_totalGold.value += coins;

        protected virtual void OnCharacterGroundedChanged(bool grounded)
        {
        }

        protected virtual void OnGameChestOpened(int id, Chest.Kind kind)
        {
        }

        protected virtual void OnGameChestClosed(int id, Chest.Kind kind)
        {
        }

        protected virtual void OnGameQueryOpened(int id)
        {
        }

        protected virtual void OnGameQueryClosed(int id)
        {
        }

        protected virtual void OnCharacterDead()
        {
        }

        /// <summary>
        /// Shows or hides the level's own interface (its canvases, as a boost panel) with the HUD: under an overlay screen
        /// the level's controls go as the HUD's do, so none stands beside the screen's panel or takes a tap meant for it.
        /// Only the canvases switch, so each control keeps its state for when the level comes back.
        /// </summary>
        protected void SetLevelInterfaceShown(bool shown)
        {
            if (!m_game || m_game!.SceneObject.Scene is not { } level) return;
            foreach (var root in level.GetRootObjects())
                foreach (var canvas in root.GetComponentsInChildren<Canvas>(includeInactive: true))
                    if (canvas.IsRootCanvas) canvas.Enabled = shown;
        }

        /// <summary>Stops a load still running, unwires the controller when one was found, and saves the progress storage.</summary>
        protected override void OnDrop()
        {
            base.OnDrop();
            StopLoad();
            if (m_game) UnregisterGameCallbacks();
            m_storage.Save();
        }
    }
}

using System.Collections.Generic;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// One client's context of a race, set up by the race screen: the settings, the bundle, the level's start and finish,
    /// the HUD model, the nickname overlay and the camera, with views over the characters present.
    /// </summary>
    public sealed class PvPRoomData
    {
        public IAccount User = Locator.Resolve<IAccount>();
        public PvPSettings Settings = new();
        public PvpGameBundle? PvpGameBundle;
        public FinishPoint? EndPoint;
        public PvpGame? PvPUiModel;
        public PvPGameCanvas? PvPGameCanvas;
        public Transform? StartPoint;
        public Camera? GameCamera;

        public int MaxPlayersLimit => Settings.MaxPlayersCount;

        /// <summary>A new list of the characters that are not bots.</summary>
        public List<CharacterView> Players => Characters(bots: false);

        /// <summary>The first character marked as this client's player; null until it has spawned.</summary>
        public CharacterView? Player
        {
            get
            {
                foreach (var view in CharacterView.CharacterViews)
                    if (view.IsMyPlayer) return view;
                return null;
            }
        }

        /// <summary>A new list of the bot characters.</summary>
        public List<CharacterView> Bots => Characters(bots: true);

        /// <summary>The same as <see cref="Players"/>.</summary>
        public List<CharacterView> RealPlayers => Players;

        /// <summary>The relay client's players of the room.</summary>
        public IReadOnlyList<RelayPlayer> RelayPlayers => RelayClient.Room is { } room ? room.Players : System.Array.Empty<RelayPlayer>();

        public int RealPlayersCount => RelayPlayers.Count;

        /// <summary>Every live character, players and bots together.</summary>
        public int AllPlayersCount => CharacterView.CharacterViews.Count;

        private static List<CharacterView> Characters(bool bots)
        {
            var found = new List<CharacterView>();
            foreach (var view in CharacterView.CharacterViews)
                if (view.IsBot == bots) found.Add(view);
            return found;
        }
    }
}

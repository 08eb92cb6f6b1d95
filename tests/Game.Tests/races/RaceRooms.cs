using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Shell;
using Stage;

namespace Game.Tests.Races
{
    /// <summary>A race context over the loaded race level, and a state machine that records what it reports.</summary>
    internal sealed class RaceRecord
    {
        public readonly List<string> Statuses = new();
        public readonly List<(string Status, float At)> Timed = new();
        public readonly List<int> Places = new();
        public readonly List<int> Timer = new();
        public int Begins;
        public PvPRoomData Room = null!;
        public PvpGame Hud = null!;
        public PvpGameStateMachine Machine = null!;

        /// <summary>The statuses, each run of equal ones once.</summary>
        public string[] Distinct()
        {
            var runs = new List<string>();
            foreach (var s in Statuses)
                if (runs.Count == 0 || runs[^1] != s) runs.Add(s);
            return runs.ToArray();
        }

        /// <summary>The time (seconds of <paramref name="clock"/>) a status first showed; NaN when it never did.</summary>
        public float FirstAt(string status) => Timed.Where(t => t.Status == status).Select(t => t.At).DefaultIfEmpty(float.NaN).First();
    }

    internal static class RaceRooms
    {
        /// <summary>One rule: a Medium bot at once while the room holds one character.</summary>
        public static BotConfiguration OneBotAtOnce() => new()
        {
            MaxBotCount = 1,
            BotRoomConfigurations = new List<BotRoomConfiguration>
            {
                new()
                {
                    CreateTimeInterval = Vector2.Zero,
                    PlayersAtRoom = new Vector2(1, 1),
                    OncePerRoom = true,
                    CreationNextDelay = Vector2.Zero,
                    Difficulty = BotDifficulty.Medium,
                },
            },
            BotsAi = new List<BotAiModel> { Resources.Load<BotAiModel>("config/bots/Medium")! },
        };

        public static BotConfiguration NoBots() => new() { MaxBotCount = 0 };

        /// <summary>
        /// The context of the loaded level (its start, finish and camera), a HUD model and the race machine, listened to
        /// and started; <paramref name="clock"/> stamps the statuses.
        /// </summary>
        public static RaceRecord Start(PvPSettings settings, BotConfiguration bots, System.Func<float> clock, bool start = true, PvpGameBundle? bundle = null)
        {
            var record = new RaceRecord();
            var db = LevelsDb.Load();
            var world = World.Current;
            record.Hud = new PvpGame(Atom.Value(new List<float>()), Atom.Value(0f), Atom.Value(""), new GameJoystickViewModel(null));
            record.Room = new PvPRoomData
            {
                Settings = settings,
                PvpGameBundle = bundle ?? new PvpGameBundle(Locator.Resolve<IAccount>(), db.Pvp, db.Mode(GameType.Race), bots, GameType.Race),
                PvPUiModel = record.Hud,
                StartPoint = world.FindFirst<StartPoint>()?.Transform,
                EndPoint = world.FindFirst<FinishPoint>(),
                GameCamera = Camera.Main,
            };
            record.Machine = new PvpGameStateMachine(record.Room, () => record.Begins++, null, record.Places.Add, record.Timer.Add);
            record.Machine.Listen(s =>
            {
                record.Statuses.Add(s);
                if (record.Timed.Count == 0 || record.Timed[^1].Status != s) record.Timed.Add((s, clock()));
            });
            if (start) record.Machine.Start();
            return record;
        }

        /// <summary>The local player's character, moved into the finish trigger.</summary>
        public static void RunOverTheFinish(CharacterView player)
        {
            var finish = World.Current.FindFirst<FinishPoint>()!;
            var body = player.CharacterController!;
            body.TeleportTo(finish.Transform.Position + new Vector3(0, 1.5f, 0));
        }
    }
}

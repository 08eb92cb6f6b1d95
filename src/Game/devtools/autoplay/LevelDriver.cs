using System;
using System.Collections.Generic;
using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Races;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// Plays one level's character as a bot (the Medium AI model unless told), from the frame its controller is ready:
    /// counts the coins picked up and the deaths, and takes the level's hash in the frame the door opens. The autoplay
    /// and the in-process playthrough drive every level through one of these.
    /// </summary>
    public sealed class LevelDriver : IDisposable
    {
        public const string BotModel = "config/bots/Medium";

        private readonly GameControl m_control;
        private readonly CoinsAdded m_onCoins;
        private readonly CharacterDead m_onDeath;
        private readonly DoorOpened m_onDoor;
        private bool m_disposed;

        /// <summary>
        /// Makes <paramref name="control"/>'s character a bot of <paramref name="botModel"/> and starts it;
        /// <paramref name="framesSinceLoad"/> is how many frames have run since the level's scene loaded.
        /// </summary>
        /// <exception cref="InvalidOperationException">The controller is not ready, or the model is missing.</exception>
        public LevelDriver(GameControl control, int framesSinceLoad, string botModel = BotModel)
        {
            ArgumentNullException.ThrowIfNull(control);
            if (!control.ready || !control.Character) throw new InvalidOperationException("The level's controller is not ready: its character cannot be driven yet.");
            m_control = control;
            FramesSinceLoad = framesSinceLoad;
            m_onCoins = (coins, _) => Coins += coins;
            m_onDeath = OnDeath;
            m_onDoor = OnDoor;
            control.coinsAdded += m_onCoins;
            control.characterDead += m_onDeath;
            control.doorOpened += m_onDoor;
            var view = control.Character!.GetComponent<CharacterView>()
                ?? throw new InvalidOperationException("The level's character has no CharacterView.");
            var model = Resources.Load<BotAiModel>(botModel) ?? throw new InvalidOperationException("There is no bot model " + botModel + ".");
            view.Model!.InitializeAsBot("Bot", model);
            view.CharacterBotControls!.Activate();
        }

        public GameControl Control => m_control;

        /// <summary>Frames run since the level's scene loaded.</summary>
        public int FramesSinceLoad { get; private set; }

        /// <summary>The gold of the coins picked up.</summary>
        public int Coins { get; private set; }

        public int Deaths { get; private set; }

        /// <summary>Where and when the character first died; null while it never did.</summary>
        public string? FirstDeath { get; private set; }

        public bool DoorOpened { get; private set; }

        /// <summary>The level time at the door.</summary>
        public float DoorTime { get; private set; }

        /// <summary>The frames since the load at the door.</summary>
        public int DoorFrames { get; private set; }

        /// <summary>The hash taken in the frame the door opened; null before.</summary>
        public ulong? DoorHash { get; private set; }

        /// <summary>Counts a frame; call it after each frame.</summary>
        public void AfterFrame() => FramesSinceLoad++;

        private void OnDeath()
        {
            Deaths++;
            var death = $"the character died at {m_control.Character!.Transform.Position} at {m_control.time:0.00} s";
            FirstDeath ??= death;
            StageLog.Log("LevelDriver: " + death);
        }

        private void OnDoor()
        {
            if (DoorOpened) return;
            DoorOpened = true;
            DoorTime = m_control.time;
            DoorFrames = FramesSinceLoad;
            DoorHash = Hash();
        }

        /// <summary>
        /// 64-bit FNV-1a over 32-bit words: every live body's position and rotation (by creation order), then the level
        /// time, the gold of the coins and the frames since the level loaded.
        /// </summary>
        public ulong Hash()
        {
            var bodies = new List<Body>(World.Current.FindAll<Body>());
            bodies.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
            ulong h = Fnv.Start;
            foreach (var body in bodies)
            {
                Vector3 p = body.Position;
                Quaternion q = body.Rotation;
                h = Fnv.Mix(h, p.X);
                h = Fnv.Mix(h, p.Y);
                h = Fnv.Mix(h, p.Z);
                h = Fnv.Mix(h, q.X);
                h = Fnv.Mix(h, q.Y);
                h = Fnv.Mix(h, q.Z);
                h = Fnv.Mix(h, q.W);
            }
            h = Fnv.Mix(h, m_control.time);
            h = Fnv.Mix(h, (uint)Coins);
            return Fnv.Mix(h, (uint)FramesSinceLoad);
        }

        public void Dispose()
        {
            if (m_disposed) return;
            m_disposed = true;
            m_control.coinsAdded -= m_onCoins;
            m_control.characterDead -= m_onDeath;
            m_control.doorOpened -= m_onDoor;
        }
    }

    /// <summary>64-bit FNV-1a over 32-bit words.</summary>
    public static class Fnv
    {
        public const ulong Start = 14695981039346656037UL;

        public static ulong Mix(ulong h, uint word) => (h ^ word) * 1099511628211UL;

        public static ulong Mix(ulong h, float value) => Mix(h, BitConverter.SingleToUInt32Bits(value));

        /// <summary>Mixes a 64-bit value as its low word then its high word.</summary>
        public static ulong Mix(ulong h, ulong value) => Mix(Mix(h, (uint)value), (uint)(value >> 32));

        /// <summary>Mixes a text's UTF-16 code units, then its length.</summary>
        public static ulong Mix(ulong h, string text)
        {
            foreach (char c in text) h = Mix(h, (uint)c);
            return Mix(h, (uint)text.Length);
        }
    }
}

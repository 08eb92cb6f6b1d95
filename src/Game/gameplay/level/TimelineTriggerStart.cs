using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// Plays a cut-scene when the character enters: the game's time stands still (time scale 0) while the director
    /// plays, which it must do in unscaled time; then time runs again, the trigger re-arms when <see cref="multi"/>, and
    /// in <see cref="AfterModeTimeLine.EndGame"/> mode the level is won as at the exit door.
    /// </summary>
    public sealed class TimelineTriggerStart : Script
    {
        /// <summary>What follows the cut-scene.</summary>
        public enum AfterModeTimeLine
        {
            // The first letter is the Cyrillic capital Es (U+0421), as the levels' data spell it.
            СontinuePlaying = 0,
            EndGame = 1,
        }

        /// <summary>The name of the character made from the resource "CharacterGame".</summary>
        public const string CharacterName = "CharacterGame(Clone)";

        public PlayableDirector? playableDirector;
        [NotSerialized] public bool isPlayed;
        public bool multi;
        public int multiTicket = 1;
        public AfterModeTimeLine Mode;
        [NotSerialized] public Collider? col;

        protected override void OnTriggerEnter(Collider other)
        {
            if (multiTicket != 1 || !other.CompareTag(LevelTags.Player) || other.SceneObject.Name != CharacterName) return;
            col = other;
            if (!playableDirector) return;
            playableDirector!.Play();
            Clock.TimeScale = 0f;
            isPlayed = true;
            multiTicket--;
        }

        protected override void OnUpdate()
        {
            if (!isPlayed || (playableDirector && playableDirector!.IsPlaying)) return;
            Clock.TimeScale = 1f;
            isPlayed = false;
            if (multi) multiTicket = 1;
            if (Mode == AfterModeTimeLine.EndGame) EndGame();
        }

        // Leaving the level mid cut-scene would leave physics, scaled timers and the camera stopped until a restart.
        protected override void OnDestroyed()
        {
            if (isPlayed) Clock.TimeScale = 1f;
        }

        private void EndGame()
        {
            var character = col ? col!.GetComponent<CharacterController>() : null;
            if (!character)
            {
                StageLog.Error("Character - is NULL", this);
                return;
            }
            var control = World.Current.FindFirst<GameControl>();
            if (control) control!.OpenDoor(character!);
        }
    }
}

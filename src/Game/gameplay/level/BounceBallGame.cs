using System.Globalization;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The bounce-ball mini game, on the ball: each hammer hit while a game runs scores; the ball touching
    /// <see cref="Ground"/> or leaving <see cref="PlayZone"/> ends the game (keeping the record), and lifting it off the
    /// ground starts the next.
    /// </summary>
    public sealed class BounceBallGame : Script
    {
        public Collider? Ground;
        public Collider? PlayZone;
        public WorldText? Text;
        public int score;
        public int record;
        public bool start = true;

        protected override void OnStart() => Refresh();

        protected override void OnContactBegin(Contact contact)
        {
            if (!start || !contact.Other.CompareTag(LevelTags.Hammer)) return;
            score++;
            Refresh();
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (Ground && ReferenceEquals(other, Ground)) EndGame();
        }

        protected override void OnTriggerExit(Collider other)
        {
            if (PlayZone && ReferenceEquals(other, PlayZone)) EndGame();
            else if (Ground && ReferenceEquals(other, Ground)) start = true;
        }

        /// <summary>Ends the game: the record keeps the best score, the score starts again at 0.</summary>
        public void EndGame()
        {
            start = false;
            if (score > record) record = score;
            score = 0;
            Refresh();
        }

        private void Refresh()
        {
            if (Text) Text!.Text = "Score: " + score.ToString(CultureInfo.InvariantCulture) + "\nRecord: " + record.ToString(CultureInfo.InvariantCulture);
        }
    }
}

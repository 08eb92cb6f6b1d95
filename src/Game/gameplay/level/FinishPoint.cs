using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The race's finish line: a character owned here that crosses it is reported once to every client through the
    /// race's sync object; a bot stops driving.
    /// </summary>
    public sealed class FinishPoint : Script
    {
        protected override void OnTriggerEnter(Collider other)
        {
            var view = other.GetComponent<CharacterView>();
            if (view is null || !view.IsMine) return;
            if (view.IsBot && view.CharacterBotControls) view.CharacterBotControls!.Stop();
            var finish = LevelRoom.Finish;
            if (finish is null || view.RelayView is null) return;
            int id = view.RelayView.ViewId;
            if (!finish.HasFinished(id)) finish.FinishLevel(id);
        }
    }
}

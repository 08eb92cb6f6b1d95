using System.Collections;
using Ostrel.Races;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>What an earlier race scenario design read of a race; nothing implements it.</summary>
    public interface IPvPData
    {
        int RoomTimestamp { get; }

        int State { get; set; }

        void AddFinishedPlayer(int viewId);

        void UpdateFinishedPlayers();

        int[] FinishedPlayers { get; }
    }

    /// <summary>An earlier race scenario: once started it waits, a frame at a time, for the relay client to leave its room.</summary>
    public class PvPScenario : Script
    {
        [Serialize] private RelayView? _view = null;
        private IPvPData? m_data;
        private PvPSettings? m_settings;

        public RelayView? View => _view;

        public IPvPData? Data => m_data;

        public PvPSettings? Settings => m_settings;

        public void Initialize(IPvPData data, PvPSettings settings)
        {
            m_data = data;
            m_settings = settings;
        }

        protected override void OnStart() => StartRoutine(WhileInRoom());

        private static IEnumerator WhileInRoom()
        {
            while (RelayClient.InRoom) yield return null;
        }

        public void Stop() => StopAllRoutines();
    }

    /// <summary>An earlier race design's loader; its start does nothing.</summary>
    public class PvPLoader : Script
    {
    }

    /// <summary>An earlier race design's state trigger; it holds nothing.</summary>
    public class PvPPlayerStateTrigger : Script
    {
    }

    /// <summary>An earlier race design's player properties; it holds nothing.</summary>
    public class PlayerPvPProperties : Script
    {
    }
}

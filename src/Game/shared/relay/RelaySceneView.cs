using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// A networked component placed in a scene: names the resource the master may create from it
    /// (<see cref="RelayExtension.InstantiateSceneObject"/>), and hands its view to a new master client.
    /// </summary>
    public class RelaySceneView : RelayBehaviour
    {
        public string ResourceName = string.Empty;

        public override void OnMasterSwitched(RelayPlayer newMaster)
        {
            if (View is { } view) view.TransferOwnership(newMaster);
        }
    }
}

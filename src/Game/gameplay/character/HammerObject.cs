using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The visual hammer, with the hands modelled on its grip; its loose copy falls free when the character dies.</summary>
    public sealed class HammerObject : Script
    {
        /// <summary>The stick, shown once the hammer falls free.</summary>
        public SceneObject? hammerPalka;
        public SceneObject? handL;
        public SceneObject? handR;

        /// <summary>The handle stretched from the grip to the head while the character holds the hammer.</summary>
        public SceneObject? handle;

        /// <summary>
        /// Lets the hammer fall: the stick shows, the hands and the stretched handle go, and a body of its own keeps it in the play plane (it
        /// slides in x-y and turns only about the depth axis).
        /// </summary>
        public void SetFree()
        {
            if (hammerPalka) hammerPalka!.SetActive(true);
            if (handL) handL!.SetActive(false);
            if (handR) handR!.SetActive(false);
            if (handle) handle!.SetActive(false);
            var body = GetComponent<Body>() ?? SceneObject.AddComponent<Body>();
            body.Constraints = BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationY;
        }
    }
}

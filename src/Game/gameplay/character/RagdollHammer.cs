using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The hammer's physical chain: four hinge links tied, on the first frame, to the rigid body of the nearest ancestor
    /// named "Hammer" (the grandparent tried first, at most <see cref="atempts"/> levels up); for a finish pose, to the
    /// right hand's.
    /// </summary>
    public sealed class RagdollHammer : Script
    {
        public const string HammerName = "Hammer";
        public const string HandName = "Hand_R";

        /// <summary>How many ancestors are tried.</summary>
        public int atempts = 5;

        /// <summary>The chain's hinge links.</summary>
        public HingeJoint?[] palki = new HingeJoint?[4];

        [NotSerialized] public Transform? baseParent;
        [NotSerialized] public Transform? myParent;

        protected override void OnStart()
        {
            baseParent = Transform.Parent;
            Link(HammerName);
        }

        /// <summary>Ties the chain to the right hand ("Hand_R") instead.</summary>
        public void RecalculateForFinish() => Link(HandName);

        private void Link(string ancestorName)
        {
            var parent = Transform.Parent;
            var t = parent?.Parent;
            for (int level = 0; level < atempts && t is not null; level++, t = t.Parent)
            {
                if (t.Name != ancestorName) continue;
                myParent = t;
                var body = t.SceneObject.GetComponent<Body>();
                if (palki is null) continue;
                foreach (var link in palki)
                    if (link) link!.ConnectedBody = body;
            }
        }
    }
}

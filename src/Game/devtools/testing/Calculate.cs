using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// A bone-list tool: when it starts it records the renderer's bone count and names; with <see cref="saveBone"/>
    /// it swaps the renderer's first two bones and recalculates the normals of its shared mesh. Without a renderer set
    /// it reads the first one below it.
    /// </summary>
    public class Calculate : Script
    {
        public SkinnedMeshRenderer? rend;
        public int numBones;
        public string[] nameBones = System.Array.Empty<string>();
        public bool saveBone;

        protected override void OnStart()
        {
            rend ??= GetComponentInChildren<SkinnedMeshRenderer>();
            if (rend is null)
            {
                StageLog.Warning($"{Name}: no skinned mesh renderer to read the bones of.", this);
                return;
            }
            numBones = rend.BoneCount;
            nameBones = rend.GetBoneNames();
            if (!saveBone) return;
            var bones = rend.Bones;
            if (bones.Length >= 2)
            {
                (bones[0], bones[1]) = (bones[1], bones[0]);
                rend.Bones = bones;
            }
            rend.SharedMesh?.RecalculateNormals();
        }
    }
}

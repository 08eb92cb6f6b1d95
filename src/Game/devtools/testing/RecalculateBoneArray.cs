using System;
using System.Text;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>One bone of <see cref="RecalculateBoneArray"/>'s input: its name and the id it links to.</summary>
    [Serializable]
    public struct BoneProperties
    {
        public string nameBone;
        public string IDLink;
    }

    /// <summary>
    /// A bone-list tool for character model files: reads bone entries from <see cref="input"/> (";" between them) and
    /// appends a link block per entry to <see cref="output"/>, in the order of the character's fixed bone list.
    /// </summary>
    public class RecalculateBoneArray : Script
    {
        /// <summary>The character's bones, in the order the blocks are written.</summary>
        public static readonly string[] BoneNames =
        {
            "Root", "Hips", "Spine_01", "Spine_02", "Spine_03", "Neck", "Head", "Eyes", "Eyebrows",
            "Clavicle_L", "Shoulder_L", "Elbow_L", "Hand_L", "Thumb_01_L", "Thumb_02_L", "Thumb_03_L",
            "IndexFinger_01_L", "IndexFinger_02_L", "IndexFinger_03_L", "IndexFinger_04_L",
            "Finger_01_L", "Finger_02_L", "Finger_03_L", "Finger_04_L",
            "Clavicle_R", "Shoulder_R", "Elbow_R", "Hand_R", "Thumb_01_R", "Thumb_02_R", "Thumb_03_R",
            "IndexFinger_01_R", "IndexFinger_02_R", "IndexFinger_03_R", "IndexFinger_04_R",
            "Finger_01_R", "Finger_02_R", "Finger_03_R", "Finger_04_R",
            "UpperLeg_R", "LowerLeg_R", "Ankle_R", "Ball_R", "Toes_R",
            "UpperLeg_L", "LowerLeg_L", "Ankle_L", "Ball_L", "Toes_L",
        };

        private const int NameStart = 7;
        private const int LinkLength = 10;

        public string input = "";
        public string IDmeshes = "";
        public string output = "";
        public string[] trueArray = (string[])BoneNames.Clone();
        public BoneProperties[] readBoneValue = Array.Empty<BoneProperties>();
        public string[] spl = Array.Empty<string>();

        protected override void OnStart() => Recalculate();

        /// <summary>
        /// Reads the entries (the bone name from character 7 up to the next ","; the link id: past "OO" and four more
        /// characters, after the next "," the next ten) and appends the blocks. An entry too short for those offsets is
        /// skipped with a warning naming its index.
        /// </summary>
        public void Recalculate()
        {
            spl = (input ?? "").Split(';');
            var read = new BoneProperties?[spl.Length];
            for (int i = 0; i < spl.Length; i++)
            {
                if (string.IsNullOrWhiteSpace(spl[i])) continue;
                if (TryRead(spl[i], out var bone)) read[i] = bone;
                else StageLog.Warning($"RecalculateBoneArray: entry {i} is too short for its name and link offsets; it is skipped.", this);
            }
            readBoneValue = Array.ConvertAll(Array.FindAll(read, b => b is not null), b => b!.Value);
            var text = new StringBuilder(output ?? "");
            foreach (var name in trueArray)
            {
                foreach (var bone in readBoneValue)
                {
                    if (bone.nameBone != name) continue;
                    StageLog.Log(name);
                    text.Append(";SubDeformer::, Deformer::").Append('\n')
                        .Append("C: \"OO\",").Append(bone.IDLink).Append(',').Append(IDmeshes).Append("\n\n");
                }
            }
            output = text.ToString();
        }

        private static bool TryRead(string entry, out BoneProperties bone)
        {
            bone = default;
            if (entry.Length <= NameStart) return false;
            int nameEnd = entry.IndexOf(',', NameStart);
            int oo = entry.IndexOf("OO", StringComparison.Ordinal);
            if (nameEnd < 0 || oo < 0 || oo + 6 > entry.Length) return false;
            int comma = entry.IndexOf(',', oo + 6);
            if (comma < 0 || comma + 1 + LinkLength > entry.Length) return false;
            bone = new BoneProperties { nameBone = entry[NameStart..nameEnd], IDLink = entry.Substring(comma + 1, LinkLength) };
            return true;
        }
    }
}

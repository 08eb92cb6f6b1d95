using System;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>One saved face optimisation: the triangles it removes.</summary>
    [Serializable]
    public class MFOArray
    {
        public int[] array = Array.Empty<int>();
    }

    /// <summary>The saved results of <see cref="MeshFaceOptimization"/>, one per index.</summary>
    [CreateAssetMenu]
    public class MFOArrayOfArray : Asset
    {
        public MFOArray[] array = Array.Empty<MFOArray>();
    }
}

using System;
using System.Numerics;
using Stage;

namespace Ostrel
{
    /// <summary>A record of sample fields, kept for the editor's tests; nothing uses it.</summary>
    [Serializable]
    public sealed class TestClass
    {
        public string text = string.Empty;
        public SceneObject? obj;
        public int objId;
        public Vector3 position;
        public Color color;
        public int[] values = new int[3];
    }

    /// <summary>A component with no behaviour, kept for the editor's tests.</summary>
    public sealed class TestCompression : Script
    {
    }

    /// <summary>A read-me note shipped as an asset.</summary>
    public sealed class ReadMeDataAsset : DataAsset
    {
        public string text = string.Empty;
    }
}

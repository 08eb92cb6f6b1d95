using System;

namespace Stage
{
    /// <summary>The bytes of a resource file (".bytes" and any file no other loader claims).</summary>
    public class BinaryAsset : Asset
    {
        [Serialize] private byte[] m_bytes = Array.Empty<byte>();

        public BinaryAsset()
        {
        }

        public BinaryAsset(string name, byte[] bytes) : base(name)
        {
            m_bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        }

        /// <summary>The file's bytes. Shared, not copied: treat as read-only.</summary>
        public byte[] Bytes => m_bytes;

        internal void SetBytes(byte[] bytes) => m_bytes = bytes;
    }

    /// <summary>A text resource (".json", ".txt" and other text files): its text, and its bytes as stored.</summary>
    public sealed class TextAsset : BinaryAsset
    {
        [Serialize] private string m_text = string.Empty;

        public TextAsset()
        {
        }

        /// <summary>A text asset made at run time.</summary>
        public TextAsset(string name, string text) : base(name, System.Text.Encoding.UTF8.GetBytes(text ?? string.Empty))
        {
            m_text = text ?? string.Empty;
        }

        public string Text => m_text;

        internal void SetText(string text, byte[] bytes)
        {
            m_text = text;
            SetBytes(bytes);
        }

        public override string ToString() => m_text;
    }

    /// <summary>
    /// The base of settings and data assets: an asset whose fields come from a ".asset.json" file (or are set in code for
    /// one made at run time with <c>new</c>). Derive and declare fields; they load like component fields.
    /// </summary>
    public abstract class DataAsset : Asset
    {
        protected DataAsset()
        {
        }

        protected DataAsset(string name) : base(name)
        {
        }
    }
}

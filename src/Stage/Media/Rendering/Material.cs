using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// A shader with property values. Made at run time from a shader (or a copy of another material) and destroyed
    /// with <see cref="StageObject.DestroyImmediate"/> when no longer needed.
    /// </summary>
    public sealed class Material : Asset
    {
        private const string ColorName = "_Color";

        [Serialize] private Shader? m_shader;
        [Serialize] private int m_renderQueue = -1;

        // Property values are kept by name, so data files and copies carry them as they are; ids map to names.
        [Serialize] private Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
        [Serialize] private Dictionary<string, Color> m_colors = new(StringComparer.Ordinal);
        [Serialize] private Dictionary<string, Vector4> m_vectors = new(StringComparer.Ordinal);
        [Serialize] private List<string> m_keywords = new();

        // Textures may be any texture-like object (render targets made at run time), so they are not data.
        private readonly Dictionary<string, object?> m_textures = new(StringComparer.Ordinal);

        public Material()
        {
        }

        public Material(Shader shader) : base(shader?.Name ?? string.Empty)
        {
            ArgumentNullException.ThrowIfNull(shader);
            m_shader = shader;
        }

        /// <summary>A copy of <paramref name="source"/>: its shader and every property value.</summary>
        public Material(Material source) : base(source?.Name ?? string.Empty)
        {
            ArgumentNullException.ThrowIfNull(source);
            m_shader = source.m_shader;
            m_renderQueue = source.m_renderQueue;
            CopyPropertiesFrom(source);
        }

        public Shader? Shader
        {
            get => m_shader;
            set => m_shader = value;
        }

        /// <summary>Draw order bucket; -1 takes the shader's.</summary>
        public int RenderQueue
        {
            get => m_renderQueue;
            set => m_renderQueue = value;
        }

        /// <summary>The main colour ("_Color"); white until set.</summary>
        public Color Color
        {
            get => GetColor(ColorName);
            set => SetColor(ColorName, value);
        }

        public bool HasProperty(string name)
            => m_floats.ContainsKey(name) || m_colors.ContainsKey(name) || m_vectors.ContainsKey(name) || m_textures.ContainsKey(name);

        public bool HasProperty(int id) => HasProperty(Shader.PropertyName(id));

        public void SetFloat(string name, float value) => m_floats[name] = value;
        public void SetFloat(int id, float value) => SetFloat(Shader.PropertyName(id), value);
        public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;
        public float GetFloat(int id) => GetFloat(Shader.PropertyName(id));

        public void SetInt(string name, int value) => SetFloat(name, value);
        public int GetInt(string name) => (int)GetFloat(name);

        /// <summary>Vectors and colours share one slot per name, as a shader's vector property does.</summary>
        public void SetVector(string name, Vector4 value)
        {
            m_colors.Remove(name);
            m_vectors[name] = value;
        }

        public void SetVector(int id, Vector4 value) => SetVector(Shader.PropertyName(id), value);

        public Vector4 GetVector(string name)
            => m_vectors.TryGetValue(name, out var v) ? v : m_colors.TryGetValue(name, out var c) ? new Vector4(c.R, c.G, c.B, c.A) : Vector4.Zero;

        public Vector4 GetVector(int id) => GetVector(Shader.PropertyName(id));

        public void SetColor(string name, Color value)
        {
            m_vectors.Remove(name);
            m_colors[name] = value;
        }

        public void SetColor(int id, Color value) => SetColor(Shader.PropertyName(id), value);

        public Color GetColor(string name)
        {
            if (m_colors.TryGetValue(name, out var c)) return c;
            if (m_vectors.TryGetValue(name, out var v)) return new Color(v.X, v.Y, v.Z, v.W);
            return name == ColorName ? Color.White : Color.Clear;
        }

        public Color GetColor(int id) => GetColor(Shader.PropertyName(id));

        /// <summary>Any texture-like asset (sprites, render targets); kept, not read.</summary>
        public void SetTexture(string name, object? texture) => m_textures[name] = texture;
        public object? GetTexture(string name) => m_textures.TryGetValue(name, out var t) ? t : null;

        public void EnableKeyword(string keyword)
        {
            if (!m_keywords.Contains(keyword)) m_keywords.Add(keyword);
        }

        public void DisableKeyword(string keyword) => m_keywords.Remove(keyword);
        public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);

        public void CopyPropertiesFrom(Material source)
        {
            ArgumentNullException.ThrowIfNull(source);
            if (ReferenceEquals(source, this)) return;
            m_floats = new Dictionary<string, float>(source.m_floats, StringComparer.Ordinal);
            m_colors = new Dictionary<string, Color>(source.m_colors, StringComparer.Ordinal);
            m_vectors = new Dictionary<string, Vector4>(source.m_vectors, StringComparer.Ordinal);
            m_keywords = new List<string>(source.m_keywords);
            m_textures.Clear();
            foreach (var kv in source.m_textures) m_textures[kv.Key] = kv.Value;
        }

        protected override void OnAfterLoad()
        {
            // Data may set a table to null; every look-up expects all of them.
            m_floats ??= new(StringComparer.Ordinal);
            m_colors ??= new(StringComparer.Ordinal);
            m_vectors ??= new(StringComparer.Ordinal);
            m_keywords ??= new();
        }

        protected override void OnAssetDestroyed()
        {
            m_floats.Clear();
            m_colors.Clear();
            m_vectors.Clear();
            m_textures.Clear();
            m_keywords.Clear();
        }
    }
}

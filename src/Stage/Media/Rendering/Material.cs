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
        private static readonly int s_colorId = Shader.PropertyToId("_Color");

        [Serialize] private Shader? m_shader;
        [Serialize] private int m_renderQueue = -1;

        private readonly Dictionary<int, float> m_floats = new();
        private readonly Dictionary<int, Vector4> m_vectors = new();
        private readonly Dictionary<int, object?> m_textures = new();
        private readonly HashSet<string> m_keywords = new(StringComparer.Ordinal);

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
            foreach (var kv in source.m_floats) m_floats[kv.Key] = kv.Value;
            foreach (var kv in source.m_vectors) m_vectors[kv.Key] = kv.Value;
            foreach (var kv in source.m_textures) m_textures[kv.Key] = kv.Value;
            m_keywords.UnionWith(source.m_keywords);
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
            get => GetColor(s_colorId);
            set => SetColor(s_colorId, value);
        }

        public bool HasProperty(string name) => HasProperty(Shader.PropertyToId(name));

        public bool HasProperty(int id) => m_floats.ContainsKey(id) || m_vectors.ContainsKey(id) || m_textures.ContainsKey(id);

        public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);
        public void SetFloat(int id, float value) => m_floats[id] = value;
        public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));
        public float GetFloat(int id) => m_floats.TryGetValue(id, out var v) ? v : 0f;

        public void SetInt(string name, int value) => SetFloat(name, value);
        public int GetInt(string name) => (int)GetFloat(name);

        public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);
        public void SetVector(int id, Vector4 value) => m_vectors[id] = value;
        public Vector4 GetVector(string name) => GetVector(Shader.PropertyToId(name));
        public Vector4 GetVector(int id) => m_vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

        public void SetColor(string name, Color value) => SetColor(Shader.PropertyToId(name), value);
        public void SetColor(int id, Color value) => m_vectors[id] = new Vector4(value.R, value.G, value.B, value.A);
        public Color GetColor(string name) => GetColor(Shader.PropertyToId(name));

        public Color GetColor(int id)
            => m_vectors.TryGetValue(id, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : (id == s_colorId ? Color.White : Color.Clear);

        /// <summary>Any texture-like asset (sprites, render targets); kept, not read.</summary>
        public void SetTexture(string name, object? texture) => m_textures[Shader.PropertyToId(name)] = texture;
        public object? GetTexture(string name) => m_textures.TryGetValue(Shader.PropertyToId(name), out var t) ? t : null;

        public void EnableKeyword(string keyword) => m_keywords.Add(keyword);
        public void DisableKeyword(string keyword) => m_keywords.Remove(keyword);
        public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);

        public void CopyPropertiesFrom(Material source)
        {
            ArgumentNullException.ThrowIfNull(source);
            m_floats.Clear();
            m_vectors.Clear();
            m_textures.Clear();
            m_keywords.Clear();
            foreach (var kv in source.m_floats) m_floats[kv.Key] = kv.Value;
            foreach (var kv in source.m_vectors) m_vectors[kv.Key] = kv.Value;
            foreach (var kv in source.m_textures) m_textures[kv.Key] = kv.Value;
            m_keywords.UnionWith(source.m_keywords);
        }

        protected override void OnAssetDestroyed()
        {
            m_floats.Clear();
            m_vectors.Clear();
            m_textures.Clear();
            m_keywords.Clear();
        }
    }
}

using System;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// A contrast post effect on a camera: every channel of the camera's image becomes (c - 0.5) x contrast + 0.5,
    /// clamped, with the contrast its material's "_Contrast". Without a material it makes one from its shader,
    /// "Hidden/Contrast", which it registers.
    /// </summary>
    public class ContrastEffect : Script, ICameraImageEffect
    {
        public const string ShaderName = "Hidden/Contrast";
        public const string ContrastProperty = "_Contrast";

        [Serialize] private float m_contrast = 1.5f;
        [Serialize] private Material? m_contrastMaterial = null;
        [Serialize] private Shader? m_contrastShader = null;

        public float Contrast
        {
            get => m_contrast;
            set => m_contrast = value;
        }

        public Material ContrastMaterial
        {
            get
            {
                if (m_contrastMaterial is null)
                {
                    m_contrastShader ??= Shader.Register(ShaderName);
                    m_contrastMaterial = new Material(m_contrastShader);
                }
                return m_contrastMaterial;
            }
        }

        public void OnRenderImage(Texture source, Texture destination)
        {
            ArgumentNullException.ThrowIfNull(source);
            ArgumentNullException.ThrowIfNull(destination);
            var material = ContrastMaterial;
            material.SetFloat(ContrastProperty, m_contrast);
            float k = material.GetFloat(ContrastProperty);
            var pixels = source.GetPixelSpan();
            var mapped = new Color[pixels.Length];
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = pixels[i];
                mapped[i] = new Color(Map(c.R, k), Map(c.G, k), Map(c.B, k), c.A);
            }
            destination.SetPixels(mapped);
        }

        private static float Map(float c, float k) => Math.Clamp((c - 0.5f) * k + 0.5f, 0f, 1f);
    }
}

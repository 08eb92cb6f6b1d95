using System;
using Stage;

namespace Ostrel.UI
{
    /// <summary>What a shader effect draws on: a sprite in the world, or an interface image.</summary>
    public enum ShaderEffectRenderType
    {
        WorldSprite = 0,
        InterfaceImage = 1,
    }

    /// <summary>
    /// The base of the shader effects: while enabled, the target draws with the effect's material (a shared one when set,
    /// else a private one made once from the effect's shader), and gets its own material back when disabled.
    /// </summary>
    public abstract class ShaderEffectBase : Script
    {
        [Serialize] protected ShaderEffectRenderType m_renderType = ShaderEffectRenderType.InterfaceImage;
        [Serialize] protected Image? m_image = null;
        [Serialize] protected SpriteRenderer? m_sprite = null;

        /// <summary>While set, a concrete effect writes each parameter that changed into the material every frame.</summary>
        [Serialize] protected bool m_authority = true;

        [Serialize] protected Material? m_sharedMaterial = null;
        [Serialize] protected Shader? m_shader = null;
        protected Material? m_defaultMaterial;
        protected Material? m_tempMaterial;

        /// <summary>The name of the effect's shader, found when the template sets none.</summary>
        public abstract string shader { get; }

        /// <summary>The material the target draws with: the image's material, or the world sprite's shared one.</summary>
        public Material? renderMaterial
        {
            get => m_renderType switch
            {
                ShaderEffectRenderType.InterfaceImage => m_image!.Material as Material,
                ShaderEffectRenderType.WorldSprite => m_sprite!.SharedMaterial,
                _ => throw BadRenderType(),
            };
            set
            {
                switch (m_renderType)
                {
                    case ShaderEffectRenderType.InterfaceImage: m_image!.Material = value; break;
                    case ShaderEffectRenderType.WorldSprite: m_sprite!.SharedMaterial = value; break;
                    default: throw BadRenderType();
                }
            }
        }

        public Material? sharedMaterial => m_sharedMaterial;

        /// <summary>Stores <paramref name="next"/> in <paramref name="value"/> unless the two are approximately equal; true when it did.</summary>
        public static bool PropertyChanged(ref float value, float next)
        {
            if (StageMath.Approximately(value, next)) return false;
            value = next;
            return true;
        }

        /// <summary>Sets the effect's parameters on its private material, once, when it is made.</summary>
        protected virtual void SetupTempMaterial(Material material)
        {
        }

        protected override void OnEnabled()
        {
            m_defaultMaterial = renderMaterial;
            if (m_sharedMaterial)
            {
                if (m_tempMaterial)
                {
                    DestroyImmediate(m_tempMaterial);
                    m_tempMaterial = null;
                }
            }
            else if (!m_tempMaterial)
            {
                m_shader ??= Shader.Find(shader);
                if (!m_shader) StageLog.Error("Shader " + shader + " not found", this);
                m_tempMaterial = new Material(m_shader!);
                SetupTempMaterial(m_tempMaterial);
            }
            renderMaterial = m_sharedMaterial ? m_sharedMaterial : m_tempMaterial;
        }

        protected override void OnDisabled()
        {
            renderMaterial = m_defaultMaterial;
            m_defaultMaterial = null;
        }

        protected override void OnDestroyed()
        {
            if (m_tempMaterial) DestroyImmediate(m_tempMaterial);
            m_tempMaterial = null;
        }

#pragma warning disable CA2201 // the template's error, raised as a plain one naming the field
        private static Exception BadRenderType() => new("m_renderType");
#pragma warning restore CA2201
    }
}

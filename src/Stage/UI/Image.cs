namespace Stage
{
    /// <summary>A picture in a rectangle: a sprite tinted by the colour, optionally filled only in part.</summary>
    public sealed class Image : Visual
    {
        [Serialize] private Sprite? m_sprite;
        [Serialize] private float m_fillAmount = 1f;
        [Serialize] private bool m_preserveAspect;

        public Sprite? Sprite
        {
            get => m_sprite;
            set => m_sprite = value;
        }

        /// <summary>How much of the picture shows, 0..1.</summary>
        public float FillAmount
        {
            get => m_fillAmount;
            set => m_fillAmount = StageMath.Clamp01(value);
        }

        public bool PreserveAspect
        {
            get => m_preserveAspect;
            set => m_preserveAspect = value;
        }

        /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
        public void SetNativeSize()
        {
            if (m_sprite is not null) Rect.SetSize(m_sprite.Size);
        }
    }
}

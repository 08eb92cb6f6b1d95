namespace Stage
{
    /// <summary>
    /// Draws a sprite in the world on its object's plane (x right, y up): the sprite's pixel size over its pixels per
    /// unit, placed by its pivot, tinted by the colour and the material's colour, sorted by the sorting order among
    /// renderers at one depth.
    /// </summary>
    public sealed class SpriteRenderer : Renderer
    {
        [Serialize] private Sprite? m_sprite;
        [Serialize] private Color m_color = Color.White;

        public Sprite? Sprite
        {
            get => m_sprite;
            set => m_sprite = value;
        }

        public Color Color
        {
            get => m_color;
            set => m_color = value;
        }

        /// <summary>The sprite's rectangle in local units, its pivot at the origin; empty without a sprite.</summary>
        public Rect LocalBounds
        {
            get
            {
                if (m_sprite is null) return Rect.Zero;
                float ppu = m_sprite.PixelsPerUnit > 0 ? m_sprite.PixelsPerUnit : 100f;
                var size = m_sprite.Size / ppu;
                var min = -m_sprite.Pivot * size;
                return new Rect(min.X, min.Y, size.X, size.Y);
            }
        }
    }
}

namespace Stage
{
    /// <summary>
    /// A post effect on a camera's object: the picture of a frame hands it the world as the main camera saw it and
    /// shows what it writes, before the screen's canvases are drawn over it. Both textures are the picture's size, rows
    /// from the bottom up; the destination starts as a copy of the source.
    /// </summary>
    public interface ICameraImageEffect
    {
        /// <summary>Only effects that are active and enabled run.</summary>
        bool IsActiveAndEnabled { get; }

        void OnRenderImage(Texture source, Texture destination);
    }
}

using System;
using System.Numerics;
using Stage;

namespace Ostrel.UI
{
    /// <summary>Interface coordinates of world points.</summary>
    public static class UiExtension
    {
        /// <summary>
        /// Where <paramref name="position"/> appears on <paramref name="canvas"/>, relative to its centre in canvas units,
        /// seen through <paramref name="camera"/> (none: the main camera). Without a canvas the space is 1 x 1.
        /// </summary>
        public static Vector3 WorldToCanvasPoint(Vector3 position, Canvas? canvas, Camera? camera)
        {
            var size = canvas ? canvas!.Rect.SizeDelta : Vector2.One;
            var viewer = camera ? camera! : Camera.Main ?? throw new InvalidOperationException("No camera to see the point through");
            var viewport = viewer.WorldToViewportPoint(position);
            return new Vector3(size.X * viewport.X - size.X / 2, size.Y * viewport.Y - size.Y / 2, 0);
        }
    }
}

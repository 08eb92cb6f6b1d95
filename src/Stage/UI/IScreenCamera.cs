using System.Numerics;

namespace Stage
{
    /// <summary>
    /// What interface code needs of a camera: rays through screen pixels and the pixel of a world point. Screen-space
    /// canvases work without one (the screen is then the plane z = 0 in pixels).
    /// </summary>
    public interface IScreenCamera
    {
        Ray ScreenPointToRay(Vector2 screenPoint);

        /// <summary>The screen pixel of a world point; z is the distance in front of the camera.</summary>
        Vector3 WorldToScreenPoint(Vector3 worldPoint);
    }
}

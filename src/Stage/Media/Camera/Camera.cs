using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// A view into the world from its object's pose, looking along +z with +y up: perspective with a vertical field of
    /// view, or orthographic with a half-height size. It maps points between the world, the viewport (0..1 across the
    /// view, z the distance in front of the camera) and the screen (pixels). Headless, nothing is drawn.
    /// </summary>
    public sealed class Camera : Script, IScreenCamera
    {
        private static readonly List<Camera> s_enabled = new();

        public bool Orthographic;

        /// <summary>Half the view's height in world units, when orthographic.</summary>
        public float OrthographicSize = 5f;

        /// <summary>Vertical field of view in degrees, when perspective.</summary>
        public float FieldOfView = 60f;

        public float NearClipPlane = 0.3f;
        public float FarClipPlane = 1000f;

        /// <summary>Drawing order among cameras: higher draws later.</summary>
        public float Depth;

        public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 0f);

        /// <summary>Layers drawn; all by default.</summary>
        public int CullingMask = -1;

        // Code sets it, data does not (a copy of a camera starts on the whole screen).
        private Rect m_viewportRect = new(0f, 0f, 1f, 1f);

        /// <summary>
        /// The part of the screen the view fills, as shares of its width and height from the bottom left: the whole
        /// screen by default. The screen mappings below take it into account.
        /// </summary>
        public Rect ViewportRect
        {
            get => m_viewportRect;
            set => m_viewportRect = value;
        }

        /// <summary>
        /// The first enabled camera on an active object tagged "MainCamera", in creation order; null when there is none.
        /// </summary>
        public static Camera? Main
        {
            get
            {
                Camera? best = null;
                var world = World.CurrentOrNull;
                for (int i = s_enabled.Count - 1; i >= 0; i--)
                {
                    var c = s_enabled[i];
                    if (c.IsDestroyed || !c.IsActiveAndEnabled || !ReferenceEquals(c.SceneObject.World, world))
                    {
                        // Cameras of a torn-down world never get their disabled callback.
                        if (c.IsDestroyed || c.SceneObject.World is null || c.SceneObject.World.IsTornDown) s_enabled.RemoveAt(i);
                        continue;
                    }
                    if (!c.CompareTag(Tags.MainCamera)) continue;
                    if (best is null || c.InstanceId < best.InstanceId) best = c;
                }
                return best;
            }
        }

        /// <summary>Enabled cameras on active objects of the current world, in creation order (cleared first).</summary>
        public static void GetAllCameras(List<Camera> into)
        {
            into.Clear();
            var world = World.CurrentOrNull;
            foreach (var c in s_enabled)
                if (!c.IsDestroyed && c.IsActiveAndEnabled && ReferenceEquals(c.SceneObject.World, world)) into.Add(c);
            into.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        }

        /// <summary>The view's width on screen in pixels (the screen's, unless <see cref="ViewportRect"/> says less).</summary>
        public int PixelWidth => (int)MathF.Round(Screen.Width * ViewportRect.Width);

        public int PixelHeight => (int)MathF.Round(Screen.Height * ViewportRect.Height);

        /// <summary>Where the view's bottom left corner stands on screen, in pixels.</summary>
        public int PixelX => (int)MathF.Round(Screen.Width * ViewportRect.X);

        public int PixelY => (int)MathF.Round(Screen.Height * ViewportRect.Y);

        /// <summary>Width over height.</summary>
        public float Aspect => (float)PixelWidth / PixelHeight;

        protected override void OnEnabled()
        {
            if (!s_enabled.Contains(this)) s_enabled.Add(this);
        }

        protected override void OnDisabled() => s_enabled.Remove(this);

        protected override void OnDestroyed() => s_enabled.Remove(this);

        /// <summary>Viewport x and y (0..1 across the view) and the depth in front of the camera in world units.</summary>
        public Vector3 WorldToViewportPoint(Vector3 world)
        {
            var local = ToCameraSpace(world);
            float halfH = HalfHeightAt(local.Z);
            float halfW = halfH * Aspect;
            if (halfH == 0) return new Vector3(0.5f, 0.5f, local.Z);
            return new Vector3(0.5f + 0.5f * local.X / halfW, 0.5f + 0.5f * local.Y / halfH, local.Z);
        }

        /// <summary>Pixel x and y from the bottom left, and the depth in front of the camera.</summary>
        public Vector3 WorldToScreenPoint(Vector3 world)
        {
            var v = WorldToViewportPoint(world);
            return new Vector3(v.X * PixelWidth + PixelX, v.Y * PixelHeight + PixelY, v.Z);
        }

        /// <summary>The world point at viewport x and y, <paramref name="viewport"/>.Z units in front of the camera.</summary>
        public Vector3 ViewportToWorldPoint(Vector3 viewport)
        {
            float halfH = HalfHeightAt(viewport.Z);
            float halfW = halfH * Aspect;
            var local = new Vector3((viewport.X - 0.5f) * 2f * halfW, (viewport.Y - 0.5f) * 2f * halfH, viewport.Z);
            return FromCameraSpace(local);
        }

        public Vector3 ScreenToWorldPoint(Vector3 screen)
            => ViewportToWorldPoint(ScreenToViewportPoint(screen));

        public Vector3 ScreenToViewportPoint(Vector3 screen) => new((screen.X - PixelX) / PixelWidth, (screen.Y - PixelY) / PixelHeight, screen.Z);

        public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth + PixelX, viewport.Y * PixelHeight + PixelY, viewport.Z);

        /// <summary>The ray from the near plane through a viewport point: from the eye (perspective) or straight ahead (orthographic).</summary>
        public Ray ViewportPointToRay(Vector3 viewport)
        {
            var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
            if (Orthographic) return new Ray(near, Transform.Forward);
            return new Ray(near, near - Transform.Position);
        }

        public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

        public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

        /// <summary>World to camera space: +z ahead, +y up, +x right, unscaled.</summary>
        public Matrix4x4 WorldToCameraMatrix
        {
            get
            {
                StageMath.Invert(StageMath.Pose(Transform.Position, Transform.Rotation, Vector3.One), out var inverse);
                return inverse;
            }
        }

        // The finger's aim goes through these, so they use StageMath's maths only (a replay of recorded touches, or a
        // race between two phones, needs the same bits everywhere). The pose's rotation is a unit one: its conjugate
        // is its inverse.
        private Vector3 ToCameraSpace(Vector3 world)
            => StageMath.Rotate(StageMath.Conjugate(Transform.Rotation), world - Transform.Position);

        private Vector3 FromCameraSpace(Vector3 local) => Transform.Position + StageMath.Rotate(Transform.Rotation, local);

        /// <summary>Half the view's width and height at <paramref name="depth"/> in front of the camera.</summary>
        public Vector2 HalfViewAt(float depth)
        {
            float half = HalfHeightAt(depth);
            return new Vector2(half * Aspect, half);
        }

        /// <summary>Half the view's height at a depth; a perspective view narrows to nothing at the eye.</summary>
        private float HalfHeightAt(float depth)
        {
            if (Orthographic) return OrthographicSize;
            float fov = Math.Clamp(FieldOfView, 0.01f, 179f);
            return depth * StageMath.Tan(fov * 0.5f * StageMath.Deg2Rad);
        }

        static Camera() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_enabled.Clear();
    }
}

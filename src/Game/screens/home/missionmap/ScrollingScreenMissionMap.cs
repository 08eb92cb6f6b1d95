using System;
using System.Numerics;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The mission map's camera, dragged along its depth by vertical pointer movement. Past either end the drag meets
    /// resistance shaped by <see cref="softStoped"/> from the overshoot, the overshoot is held to <see cref="offsetArea"/>,
    /// and on release the camera eases back to the end along the same curve, within (overshoot / offsetArea) /
    /// offsetArea seconds. Whenever it is held or returned its horizontal position goes back to 0.
    /// </summary>
    public sealed class ScrollingScreenMissionMap : Script
    {
        public float factor = 23f;
        public float offsetArea = 2f;
        public Vector2 lastMousePos;
        public Vector2 touchDelta;
        public bool isScrolling;
        public bool isOutAreaDown;
        public bool isOutAreaUp;
        public float timer;
        public Camera? cam;
        public float minPositionCamera = -20f;
        public int openedLocation = 1;
        public float[] maxPositionCamera = Array.Empty<float>();
        public float currentMaxPositionCamera;
        public AnimationCurve? softStoped;

        protected override void OnStart() => Init(1);

        /// <summary>
        /// Takes the far end for <paramref name="openedLocation"/> opened locations, held to the entries there are; with
        /// none, the far end is the near end.
        /// </summary>
        public void Init(int openedLocation)
        {
            this.openedLocation = openedLocation;
            if (maxPositionCamera is null || maxPositionCamera.Length == 0)
            {
                StageLog.Warning("ScrollingScreenMissionMap: no far ends set: the camera stays at the near end " + minPositionCamera, this);
                currentMaxPositionCamera = minPositionCamera;
                return;
            }
            int index = Math.Clamp(openedLocation - 1, 0, maxPositionCamera.Length - 1);
            if (index != openedLocation - 1)
                StageLog.Warning($"ScrollingScreenMissionMap: {openedLocation} opened locations, far ends for 1 to {maxPositionCamera.Length}: using {index + 1}", this);
            currentMaxPositionCamera = maxPositionCamera[index];
        }

        protected override void OnUpdate() => Step(Input.PointerPressed, Input.PointerReleased, Input.PointerPosition, Clock.DeltaTime);

        /// <summary>One frame of the drag: the pointer's press, release and screen position this frame, the frame's time.</summary>
        public void Step(bool pressed, bool released, Vector2 pointer, float deltaTime)
        {
            if (cam is null) return;
            float min = minPositionCamera, max = currentMaxPositionCamera, o = offsetArea;
            if (pressed)
            {
                isScrolling = true;
                lastMousePos = Viewport(pointer);
                touchDelta = Vector2.Zero;
            }
            if (released)
            {
                isScrolling = false;
                touchDelta = Vector2.Zero;
                lastMousePos = Vector2.Zero;
            }
            var transform = cam.Transform;
            if (isScrolling)
            {
                var position = Viewport(pointer);
                touchDelta = position - lastMousePos;
                lastMousePos = position;
                float step = touchDelta.Y * factor;
                float z = transform.Position.Z;
                float d;
                if (z < min)
                {
                    d = MathF.Abs(z - min) / o;
                    step *= Soft(1 - d);
                    isOutAreaDown = true;
                }
                else if (z > max)
                {
                    d = MathF.Abs(z - max) / o;
                    step *= Soft(1 - d);
                    isOutAreaUp = true;
                }
                else
                {
                    d = 0;
                    isOutAreaDown = false;
                    isOutAreaUp = false;
                }
                timer = d;
                transform.Position += new Vector3(0, 0, -step);
                var moved = transform.Position;
                if (moved.Z < min - o) transform.Position = new Vector3(0, moved.Y, min - o);
                else if (moved.Z > max + o) transform.Position = new Vector3(0, moved.Y, max + o);
            }
            if (isOutAreaDown && !isScrolling) Return(min, deltaTime, ref isOutAreaDown);
            if (isOutAreaUp && !isScrolling) Return(max, deltaTime, ref isOutAreaUp);
        }

        private void Return(float end, float deltaTime, ref bool outArea)
        {
            timer -= deltaTime * offsetArea;
            if (timer <= 0)
            {
                timer = 0;
                outArea = false;
            }
            var transform = cam!.Transform;
            var position = transform.Position;
            transform.Position = Vector3.Lerp(position, new Vector3(0, position.Y, end), Soft(1 - timer));
        }

        private float Soft(float x) => softStoped?.Evaluate(x) ?? 1f;

        private Vector2 Viewport(Vector2 pointer)
        {
            var v = cam!.ScreenToViewportPoint(new Vector3(pointer, 0));
            return new Vector2(v.X, v.Y);
        }
    }
}

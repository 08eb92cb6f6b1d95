/*
 * Checks how the main camera is chosen, how points and rays map between world, viewport and
 * screen, and what a screenshot file holds. NewCamera makes a camera on its own object, tagged as
 * main unless told otherwise. Viewport coordinates run from 0 to 1 across the picture and screen
 * coordinates in pixels, and in both z is the depth in front of the camera. The expected pixels
 * rest on the test screen of 750 by 1334.
 */
using System;
using System.IO;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Media
{
    public sealed class CameraTests : WorldTest
    {
        private static Camera NewCamera(string name, string tag = Tags.MainCamera)
        {
            var obj = new SceneObject(name) { Tag = tag };
            return obj.AddComponent<Camera>();
        }

        [Fact]
        public void TheMainCameraIsTheFirstEnabledOneTaggedMain()
        {
            Assert.Null(Camera.Main);
            var untagged = NewCamera("ui", Tags.Untagged);
            var first = NewCamera("first");
            var second = NewCamera("second");
            Assert.Same(first, Camera.Main);
            // Switching off the component and deactivating the object both take a camera out of
            // the choice, and the untagged one does not step in, so null is left once both tagged
            // cameras are out.
            first.Enabled = false;
            Assert.Same(second, Camera.Main);
            second.SceneObject.SetActive(false);
            Assert.Null(Camera.Main);
            first.Enabled = true;
            Assert.Same(first, Camera.Main);
            // DestroyImmediate takes effect at once, so the very next lookup must pass over the
            // destroyed camera.
            StageObject.DestroyImmediate(first.SceneObject);
            second.SceneObject.SetActive(true);
            Assert.Same(second, Camera.Main);
            Assert.Equal(750, untagged.PixelWidth);
            Assert.Equal(1334, untagged.PixelHeight);
        }

        [Fact]
        public void PerspectiveMapsWorldViewportAndScreenBothWays()
        {
            var cam = NewCamera("cam");
            // The field of view is vertical: at 90 degrees half the height equals the depth, so at
            // depth 10 the top edge is at y = 10 and the right edge at 10 times the aspect.
            cam.FieldOfView = 90;
            float halfW = 10 * cam.Aspect;
            var corner = cam.WorldToViewportPoint(new Vector3(halfW, 10, 10));
            Assert.Equal(1f, corner.X, 4);
            Assert.Equal(1f, corner.Y, 4);
            Assert.Equal(10f, corner.Z, 4);
            var screen = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
            Assert.Equal(new Vector3(375, 667, 5), screen);
            var back = cam.ScreenToWorldPoint(new Vector3(750, 1334, 10));
            Assert.True(StageMath.Approximately(back, new Vector3(halfW, 10, 10)));
            var ray = cam.ScreenPointToRay(new Vector2(375, 667));
            Assert.True(StageMath.Approximately(ray.Direction, Vector3.UnitZ));
            // The ray starts on the near plane, not at the camera's position.
            Assert.Equal(cam.NearClipPlane, ray.Origin.Z, 4);
        }

        [Fact]
        public void OrthographicAndTurnedCamerasUseTheirOwnPose()
        {
            var cam = NewCamera("cam");
            cam.Orthographic = true;
            // The size is half the visible height, so y = 5 is the top edge, 1 in the viewport;
            // the depth is 0 - (-10) = 10.
            cam.OrthographicSize = 5;
            cam.Transform.Position = new Vector3(0, 0, -10);
            var top = cam.WorldToViewportPoint(new Vector3(0, 5, 0));
            Assert.Equal(new Vector3(0.5f, 1f, 10f), top);
            // Orthographic rays run parallel, so the viewport point moves the origin, here up by
            // 5, and not the direction.
            var ray = cam.ViewportPointToRay(new Vector3(0.5f, 1f, 0));
            Assert.True(StageMath.Approximately(ray.Direction, Vector3.UnitZ));
            Assert.True(StageMath.Approximately(ray.Origin, new Vector3(0, 5, -10 + cam.NearClipPlane)));

            // Turned by 180 degrees the camera looks along -z, which puts the point at z = -4 in
            // front of it at depth 4.
            cam.Transform.Rotation = StageMath.Euler(0, 180, 0);
            cam.Transform.Position = Vector3.Zero;
            var behindWorld = cam.WorldToViewportPoint(new Vector3(0, 0, -4));
            Assert.Equal(4f, behindWorld.Z, 4);
            var p = cam.ViewportToWorldPoint(new Vector3(0.25f, 0.75f, 3));
            var again = cam.WorldToViewportPoint(p);
            Assert.True(StageMath.Approximately(again, new Vector3(0.25f, 0.75f, 3)));
        }

        /// <summary>
        /// The rays of screen points and the screen points of world points are the same bits whatever the processor
        /// offers: the finger aims the hammer through them, so a replay of recorded touches needs them. A deliberate
        /// change of the camera's maths updates the value.
        /// </summary>
        [Fact]
        public async System.Threading.Tasks.Task ScreenRaysAndPointsGiveTheStoredHashUnderEveryInstructionSet()
            => await Physics.Joints.CrossMachineTests.AssertEverySettingGives("camera-sweep", "79EB91543828A5AA");

        [Fact]
        public void AScreenshotIsAPngOfTheScreenSizeTimesTheMultiplier()
        {
            var cam = NewCamera("cam");
            cam.BackgroundColor = Color.Red;
            // A small screen keeps the file small; with multiplier 2 the picture is 80 by 60.
            Screen.SetSize(40, 30);
            var path = ScreenCapture.Capture("shots/ScreenShot_1.png", 2);
            Assert.StartsWith(DataDir, path, StringComparison.Ordinal);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(0x89, bytes[0]);
            Assert.Equal((byte)'P', bytes[1]);
            // A PNG begins with an 8-byte signature and the length and type of its header chunk, 4
            // bytes each, so the width is at byte 16 and the height at 20, both big-endian.
            Assert.Equal(80, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(60, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
            // Paths are taken relative to the data directory, and one that climbs out of it is
            // refused, as is a multiplier of 0.
            Assert.Throws<ArgumentException>(() => ScreenCapture.Capture("../outside.png"));
            Assert.Throws<ArgumentOutOfRangeException>(() => ScreenCapture.Capture("x.png", 0));
        }
    }
}

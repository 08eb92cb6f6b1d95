/*
 * Exercises the development helpers: number rounding, a bone list converter, frame rate and
 * screenshot components, a hinge rig, a skin tool and a relay load test. The component tests share
 * one pattern: build a scene object, set the component's fields, run frames or simulate input,
 * then compare its fields, the log or the files written. Fields have to be set before the first
 * frame where a component does its work on starting. The relay test also needs a local server,
 * which RelayRig provides.
 */
using System.IO;
using System.Linq;
using System.Numerics;
using Game.Tests.Races;
using Ostrel.DevTools;
using Ostrel.Races;
using Stage;
using Xunit;

namespace Game.Tests.DevTools
{
    public class DevComponentsTests : GameTest
    {
        /// <summary>
        /// The second argument is the number of decimals kept. Ties go to the even digit, so 2.5
        /// gives 2 but 3.5 gives 4.
        /// </summary>
        [Theory]
        [InlineData(2.5f, 0, 2f)]
        [InlineData(3.5f, 0, 4f)]
        [InlineData(1.25f, 1, 1.2f)]
        [InlineData(-2.5f, 0, -2f)]
        [InlineData(1.2345f, 3, 1.234f)]
        public void RoundTakesHalvesToTheEvenNeighbour(float count, int zeros, float rounded) => Assert.Equal(rounded, Tools.Round(count, zeros));

        /// <summary>
        /// A value already on a multiple stays there: 100 remains 100 in steps of 50, while 101
        /// goes up to 150.
        /// </summary>
        [Theory]
        [InlineData(101f, 50, 150)]
        [InlineData(100f, 50, 100)]
        [InlineData(0.5f, 1, 1)]
        public void RoundUpGoesToTheNextMultiple(float count, int accuracy, int up) => Assert.Equal(up, Tools.RoundUp(count, accuracy));

        [Fact]
        public void LerpABCDFollowsItsFormulaAndIsNotFiniteWhenTheEndsMeet()
        {
            // 5 lies halfway between 0 and 10, so the result lies halfway between 10 and 20. In
            // the next call the input range is 3 to 3, and dividing by its zero width gives no
            // finite number.
            Assert.Equal(15f, Tools.LerpABCD(10, 20, 0, 10, 5));
            Assert.False(float.IsFinite(Tools.LerpABCD(10, 20, 3, 3, 1)));
        }

        [Fact]
        public void RecalculateBoneArrayWritesABlockPerEntryInTheFixedOrderAndSkipsAShortOne()
        {
            var tool = new SceneObject("bones").AddComponent<RecalculateBoneArray>();
            tool.IDmeshes = "5555555555";
            // Entries end with a semicolon and their fields are separated by commas; the last
            // field is the id that the output pairs with IDmeshes. Neck is put before Hips on
            // purpose, to tell input order from output order.
            tool.input = "Model::Neck, C: \"OO\",9999999999,2222222222;short;Model::Hips, C: \"OO\",8888888888,1111111111;";
            Frame();
            // Hips, id 1111111111, is written first although it came second in the input, whereas
            // readBoneValue below keeps the input order. The entry "short" has index 1, counted
            // from zero, and gives a warning but no block.
            Assert.Equal(
                ";SubDeformer::, Deformer::\nC: \"OO\",1111111111,5555555555\n\n" +
                ";SubDeformer::, Deformer::\nC: \"OO\",2222222222,5555555555\n\n", tool.output);
            Assert.Equal(new[] { "Neck", "Hips" }, tool.readBoneValue.Select(b => b.nameBone));
            Assert.Single(Log.OfKind(LogKind.Warning), e => e.Message.Contains("entry 1 is too short"));
            Assert.Equal(new[] { "Hips", "Neck" }, Log.OfKind(LogKind.Log).Select(e => e.Message).Where(m => m is "Hips" or "Neck"));
            Assert.Equal(49, RecalculateBoneArray.BoneNames.Length);
        }

        [Fact]
        public void TheRateLabelReadsSixtyAtSixtyFramesASecondAndTheLockSetsTheTarget()
        {
            var obj = new SceneObject("fps");
            // The label is added before FPS, which writes its reading into the TextLabel on the
            // same object.
            var label = obj.AddComponent<TextLabel>();
            obj.AddComponent<FPS>();
            var lockFps = obj.AddComponent<LockFPS>();
            // 120 frames of a sixtieth of a second cover two seconds of game time.
            Frames(120, 1f / 60f);
            Assert.Equal("60.00", label.Text);
            Assert.Equal(60, AppInfo.TargetFrameRate);
            // Zero is passed on as it is, neither refused nor raised to a minimum.
            lockFps.SetTargetFrameRate(0);
            Assert.Equal(0, AppInfo.TargetFrameRate);
        }

        [Fact]
        public void TwoPressesOfPGiveTwoFilesAndAnOutOfRangeMultiplierIsHeldWithOneWarning()
        {
            var key = new SceneObject("shots").AddComponent<ScreenShotKey>();
            // Outside the allowed 1 to 8, so it is clamped. Two presses must still give a single
            // warning.
            key.multiply = 20;
            Directory.CreateDirectory(Path.Combine(DataDir, "screenshots"));
            // Occupies number 2 beforehand: the first press writes 1, the second must skip the
            // existing file and write 3, and the counter ends at 4, the next number to try.
            File.WriteAllText(Path.Combine(DataDir, "screenshots", "ScreenShot_2.png"), "an earlier picture");
            TouchSimulator.PressKey(Key.P);
            TouchSimulator.PressKey(Key.P);
            Assert.True(File.Exists(Path.Combine(DataDir, "screenshots", "ScreenShot_1.png")));
            Assert.True(File.Exists(Path.Combine(DataDir, "screenshots", "ScreenShot_3.png")));
            Assert.Equal("an earlier picture", File.ReadAllText(Path.Combine(DataDir, "screenshots", "ScreenShot_2.png")));
            Assert.Equal(4, key.IDnamePath);
            Assert.Equal(2, Log.Entries.Count(e => e.Message == "Press - Key Code : P"));
            Assert.Equal(2, Log.Entries.Count(e => e.Message.StartsWith("Screenshot captured! ", System.StringComparison.Ordinal)));
            Assert.Single(Log.OfKind(LogKind.Warning), e => e.Message.Contains("outside 1..8"));

            var path = ScreenShoter.ScreenShot("16x9", "6.1");
            Assert.Equal("PR_16x9____DG_6.1.png", Path.GetFileName(path));
        }

        [Fact]
        public void TheHingeRigHoldsAFarTargetToItsReachAndItsSpeedToTheLimit()
        {
            var anchor = new SceneObject("anchor");
            var anchorBody = anchor.AddComponent<Body>();
            // The kinematic anchor isn't moved by forces, and the head has no gravity, so only the
            // rig and the starting velocity act on the head.
            anchorBody.IsKinematic = true;
            var head = new SceneObject("head");
            head.Transform.Position = new Vector3(1, 0, 0);
            var body = head.AddComponent<Body>();
            body.UseGravity = false;
            var joint = head.AddComponent<HingeJoint>();
            joint.ConnectedBody = anchorBody;
            var rig = head.AddComponent<JointTestController>();
            body.Velocity = new Vector3(500, 0, 0);

            // The requested target is 50 long and is cut to a length of 2. Setting it also brings
            // the velocity down from 500 to 100.
            rig.Target = new Vector3(30, 40, 0);
            Assert.Equal(2f, rig.Target.Length(), 4);
            Assert.Equal(100f, body.Velocity.Length(), 3);
            // Too close a target is pushed out along its own direction to the minimum length of
            // 0.5.
            rig.Target = new Vector3(0.1f, 0, 0);
            Assert.Equal(new Vector3(0.5f, 0, 0), rig.Target);

            rig.Target = new Vector3(0, 2, 0);
            Frames(5);
            Assert.True(body.Velocity.Length() <= 100f + 1e-3f);
            // The plane passes through the rig's own position, so the closest point on it is that
            // position itself.
            Assert.Equal(rig.Transform.Position, rig.GetPlane(Vector3.UnitZ).ClosestPoint(rig.Transform.Position));
        }

        [Fact]
        public void CalculateSwapsTheFirstTwoBonesAndGivesUnitNormals()
        {
            var a = new SceneObject("Hips").Transform;
            var b = new SceneObject("Spine_01").Transform;
            // The mesh is given no normals, so the unit vectors checked below have to come from
            // the tool.
            var mesh = new Mesh("skin") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
            mesh.Triangles = new[] { 0, 1, 2 };
            var skin = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>();
            skin.SharedMesh = mesh;
            skin.Bones = new[] { a, b };
            var tool = skin.SceneObject.AddComponent<Calculate>();
            tool.rend = skin;
            tool.saveBone = true;
            Frame();
            Assert.Equal(2, tool.numBones);
            // The names are listed in the order before the swap, while the renderer's array holds
            // the bones in the order after it.
            Assert.Equal(new[] { "Hips", "Spine_01" }, tool.nameBones);
            Assert.Equal(new[] { b, a }, skin.Bones);
            Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 5));
        }

        [Fact]
        public void TheRelayLoadTestJoinsItsRoomInTheLobbyUnderTheHashedName()
        {
            using var rig = new RelayRig();
            var server = rig.StartServer();
            // The server and the device identifier are set before the component exists, because it
            // connects on its own and derives the room name from the identifier.
            RelayRig.UseServer(server);
            AppInfo.DeviceUniqueIdentifier = "device-0123456789abcdef";
            new SceneObject("load").AddComponent<RelayLoadTest>();
            Assert.True(rig.Until(() => Log.Contains("CONNECTED to ROOM")));
            Assert.True(Log.Contains("CONNECTED to RELAY"));
            var room = RelayClient.Room!;
            Assert.Equal(RelayLoadTest.Lobby, room.Lobby);
            Assert.Equal(8, room.MaxPlayers);
            Assert.True(room.IsOpen && room.IsVisible);
            Assert.Equal(PvpManager.DeviceRoomName(), room.Name);
            // Neither part of the raw identifier may show up in the room name, which other players
            // can see in the lobby.
            Assert.DoesNotContain("0123", room.Name);
            Assert.DoesNotContain("device", room.Name);
            // The room count reaches the client separately from the join, so the test waits for it
            // instead of reading it at once.
            Assert.True(rig.Until(() => RelayClient.RoomCount == 1));
        }
    }
}

/*
 * Checks the state that rendering components keep, not any drawn picture: who owns a material or
 * mesh, which indices are valid, and what a frame adds to trails and solvers. Each test builds its
 * own objects and asserts on them directly; only the trail and solver tests step frames, because
 * their results are produced by the per-frame update. Shaders are looked up in a registry by name,
 * so the custom name used here must not be registered before its test runs.
 */
using System;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Media
{
    public sealed class RenderingTests : WorldTest
    {
        /// <summary>
        /// A material built from another takes its shader and values but shares none of them
        /// afterwards: setting the copy's float to 1 leaves the source at 0.5.
        /// </summary>
        [Fact]
        public void MaterialsComeFromShadersFoundByNameAndAreDestroyedAtOnce()
        {
            Assert.Null(Shader.Find("Custom/Shiny"));
            var registered = Shader.Register("Custom/Shiny");
            var shader = Shader.Find("Custom/Shiny");
            Assert.Same(registered, shader);
            Assert.NotNull(Shader.Find("UI/Default"));
            var material = new Material(shader!);
            material.SetFloat("_Shine", 0.5f);
            material.Color = Color.Red;
            var copy = new Material(material);
            copy.SetFloat("_Shine", 1);
            Assert.Equal(0.5f, material.GetFloat("_Shine"));
            Assert.Equal(Color.Red, copy.Color);
            Assert.Same(shader, copy.Shader);
            StageObject.DestroyImmediate(material);
            Assert.True(material.IsDestroyed);
            // The conversion to bool gives false for a destroyed object even though the reference
            // itself is not null.
            Assert.False((bool)material);
        }

        /// <summary>
        /// Reading Material makes a private copy on the first access and returns that same copy
        /// later. The renderer owns the copy and destroys it with its object, while the shared
        /// material, still used by the other renderer, keeps its colour and lives on.
        /// </summary>
        [Fact]
        public void ARendererInstanceMaterialIsItsOwnCopyAndDiesWithIt()
        {
            var shared = new Material(Shader.Find("Standard")!);
            var a = new SceneObject("a").AddComponent<MeshRenderer>();
            var b = new SceneObject("b").AddComponent<MeshRenderer>();
            a.SharedMaterial = shared;
            b.SharedMaterial = shared;
            var own = a.Material!;
            own.Color = Color.Blue;
            Assert.NotSame(shared, own);
            Assert.Same(own, a.Material);
            Assert.Equal(Color.White, b.SharedMaterial!.Color);
            StageObject.DestroyImmediate(a.SceneObject);
            Assert.True(own.IsDestroyed);
            Assert.False(shared.IsDestroyed);
        }

        [Fact]
        public void MeshRenderersCanBeDisabledAndSkinnedOnesFindBonesByName()
        {
            var obj = new SceneObject("body");
            // Vertices have to be set before Triangles, since triangle indices are checked against
            // the vertex count.
            var mesh = new Mesh("body") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
            mesh.Triangles = new[] { 0, 1, 2 };
            mesh.RecalculateNormals();
            // The edges from the first corner are (1,0,0) and (0,1,0); their cross product is
            // (0,0,1), so the winding 0, 1, 2 faces +Z.
            Assert.Equal(Vector3.UnitZ, mesh.Normals[0]);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            var renderer = obj.AddComponent<MeshRenderer>();
            // The mesh was given to the MeshFilter only; the renderer finds it through the filter
            // on the same object.
            Assert.Same(mesh, renderer.SharedMesh);
            renderer.Enabled = false;
            Assert.False(renderer.IsVisible);

            var skin = obj.AddComponent<SkinnedMeshRenderer>();
            var hips = new SceneObject("Hips").Transform;
            var hand = new SceneObject("Hand_R").Transform;
            skin.Bones = new[] { hips, hand };
            Assert.Same(hand, skin.FindBone("Hand_R"));
            Assert.Equal(new[] { "Hips", "Hand_R" }, skin.GetBoneNames());
            // The swapped array is assigned back, and the lookup by name must follow the new
            // order: Hand_R moves from index 1 to 0.
            var bones = skin.Bones;
            (bones[0], bones[1]) = (bones[1], bones[0]);
            skin.Bones = bones;
            Assert.Equal(0, skin.IndexOfBone("Hand_R"));
            // Three vertices allow indices 0 to 2, so 5 is refused at assignment.
            Assert.Throws<ArgumentOutOfRangeException>(() => mesh.Triangles = new[] { 0, 1, 5 });
        }

        [Fact]
        public void ALineKeepsItsPointsAndATrailRecordsAndForgetsThem()
        {
            var line = new SceneObject("path").AddComponent<LineRenderer>();
            line.PositionCount = 3;
            line.SetPosition(2, new Vector3(1, 2, 3));
            Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(2));
            // Shrinking the count makes index 2 invalid at once, although a point was stored
            // there.
            line.PositionCount = 2;
            Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(2));
            line.SetPositions(new[] { Vector3.One, Vector3.UnitY, Vector3.UnitZ });
            Assert.Equal(Vector3.UnitY, line.GetPosition(1));

            var trail = new SceneObject("hammer").AddComponent<TrailRenderer>();
            trail.Time = 0.25f;
            for (int i = 0; i < 5; i++)
            {
                trail.Transform.Position = new Vector3(i, 0, 0);
                Frames(1, 0.1f);
            }
            // Points older than 0.25 are dropped. After five steps of 0.1 the points at x = 2, 3
            // and 4 are 0.2, 0.1 and 0 old and remain; the newest has the highest index.
            Assert.Equal(3, trail.PositionCount);
            Assert.Equal(new Vector3(4, 0, 0), trail.GetPosition(2));
            // The object does not move in this frame, so no point is added while the one at x = 2
            // reaches an age of 0.3 and goes.
            Frames(1, 0.1f);
            Assert.Equal(2, trail.PositionCount);
            trail.Clear();
            Assert.Equal(0, trail.PositionCount);
        }

        /// <summary>
        /// Effector weights are limited to 1, so 2 reads back as 1, whereas the look-at body weight
        /// keeps a negative value. Target positions reach the solvers during the frame, so they are
        /// checked only after Frames.
        /// </summary>
        [Fact]
        public void SolversHoldTheirWeightsAndGoalsAndSwitchOff()
        {
            var rig = new SceneObject("ik");
            var head = rig.AddComponent<LookAtSolver>();
            var neck = rig.AddComponent<LookAtSolver>();
            var body = rig.AddComponent<BipedSolver>();
            var goal = new SceneObject("goal").Transform;
            goal.Position = new Vector3(1, 2, 0);
            body.RightHand.Target = goal;
            body.LeftHand.PositionWeight = 0.75f;
            body.RightHand.PositionWeight = 2f;
            head.BodyWeight = -0.23f;
            neck.Target = goal;
            Frames(1);
            Assert.Equal(0.75f, body.GetEffector(IKEffectorKind.LeftHand).PositionWeight);
            Assert.Equal(1f, body.RightHand.PositionWeight);
            Assert.Equal(-0.23f, head.BodyWeight);
            Assert.Equal(goal.Position, body.RightHand.Position);
            Assert.Equal(goal.Position, neck.IKPosition);
            Assert.Equal(1, body.SolveCount);
            // Two ways to stop solving: disabling the component, and a total weight of 0. Both
            // counts must stay at the 1 reached in the first frame.
            foreach (var s in rig.GetComponents<LookAtSolver>()) s.Enabled = false;
            body.IKPositionWeight = 0;
            Frames(1);
            Assert.Equal(1, head.SolveCount);
            Assert.Equal(1, body.SolveCount);
        }
    }
}

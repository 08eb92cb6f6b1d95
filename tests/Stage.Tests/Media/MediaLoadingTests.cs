/*
 * Loads cameras, particles, audio, renderers, lights and IK solvers from data and checks what the
 * live components hold. A test writes its files under its own temporary content root, then reads
 * them through Spawn, Res.Load or Scenes.Load, so a file has to be written before the load that
 * names it. Checks of loaded fields come straight after the load; tests of timing then step the
 * world with Frames, at 0.02 s a frame. The tests of particle start values and of writing back go
 * through DataFormat alone and need no files.
 */
using System;
using System.Numerics;
using Stage;
using Xunit;
using Res = Stage.Resources;

namespace Stage.Tests.Media
{
    /// <summary>Cameras, particles, audio, renderers, lights and IK solvers read from template and asset files.</summary>
    public sealed class MediaLoadingTests : MediaContentTest
    {
        [Fact]
        public void ACameraLoadsItsProjectionAndBecomesTheMainCamera()
        {
            // The tag alone makes this the main camera: no field in the data says so, and
            // Camera.Main is compared with the spawned copy, not with the template.
            Write("prefabs/Eye.template.json", @"{ 'tag': 'MainCamera', 'transform': { 'position': [0, 0, -10] },
              'components': [ { 'type': 'Camera', 'fields': { 'Orthographic': true, 'OrthographicSize': 4, 'FieldOfView': 40,
                'NearClipPlane': 0.5, 'FarClipPlane': 50, 'Depth': 2, 'BackgroundColor': '#FF000000', 'CullingMask': 5 } } ] }");

            var camera = Spawn("prefabs/Eye").GetComponent<Camera>()!;

            Assert.Same(camera, Camera.Main);
            Assert.True(camera.Orthographic);
            Assert.Equal(4f, camera.OrthographicSize);
            Assert.Equal((40f, 0.5f, 50f, 2f, 5), (camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane, camera.Depth, camera.CullingMask));
            // Eight hex digits read as red, green, blue, alpha, so '#FF000000' is red with an
            // alpha of 0. Reading alpha first would give opaque black.
            Assert.Equal(new Color(1, 0, 0, 0), camera.BackgroundColor);
            // Orthographic size 4: the top edge of the view is 4 units above the camera.
            var top = camera.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10f));
            // The camera sits at y 0, so the world height equals the offset from its centre. The
            // last argument is the number of decimal places compared, not the size.
            Assert.Equal(4f, top.Y, 4);
        }

        [Fact]
        public void AParticleSystemLoadsRangesBurstsAndShapeAndPlaysItsBurstOnAwake()
        {
            // The start values use four spellings on purpose: an object with a mode, a bare
            // number, an object with only 'Min', and a two-number list. A rate of 0 leaves the
            // burst as the one source of particles, which makes the later counts exact.
            Write("prefabs/Sparks.template.json", @"{ 'components': [ { 'type': 'ParticleSystem', 'fields': {
                'MaxParticles': 20, 'Duration': 1, 'Looping': false, 'PlayOnAwake': true, 'RateOverTime': 0,
                'StartLifetime': { 'Mode': 'RandomBetweenTwo', 'Min': 0.5, 'Max': 0.6 },
                'StartSpeed': 2, 'StartSize': { 'Min': 0.25 }, 'StartRotation': [0, 90],
                'StartColor': { 'Mode': 'RandomBetweenTwo', 'Min': '#FF0000', 'Max': '#FFFF00' },
                'GravityModifier': 1, 'SimulationSpace': 'World', 'UseUnscaledTime': false,
                'Shape': 'Sphere', 'ShapeRadius': 0.5, 'ShapeAngle': 10,
                'Bursts': [ { 'Time': 0, 'Count': { 'Min': 6 }, 'Cycles': 1, 'Interval': 0.01 } ] } } ] }");

            var ps = Spawn("prefabs/Sparks").GetComponent<ParticleSystem>()!;

            Assert.Equal((20, 1f, false, ParticleSpace.World, ParticleShape.Sphere), (ps.MaxParticles, ps.Duration, ps.Looping, ps.SimulationSpace, ps.Shape));
            Assert.Equal(new ParticleValue(0.5f, 0.6f), ps.StartLifetime);
            Assert.Equal(new ParticleValue(2f), ps.StartSpeed);
            // 'Min' without 'Max' or 'Mode' reads as a constant, equal to one built from a single
            // number.
            Assert.Equal(new ParticleValue(0.25f), ps.StartSize);
            // The list [0, 90] reads as a random range from 0 to 90.
            Assert.Equal(new ParticleValue(0f, 90f), ps.StartRotation);
            Assert.Equal(ParticleValueMode.RandomBetweenTwo, ps.StartColor.Mode);
            // Six hex digits leave the alpha out, and it is then taken as 1.
            Assert.Equal(new Color(1, 1, 0, 1), ps.StartColor.Max);
            // Assert.Single fails unless there is exactly one burst, and hands that burst back so
            // that its count can be read.
            Assert.Equal(6f, Assert.Single(ps.Bursts).Count.Min);
            Assert.True(ps.IsPlaying);

            // Two frames are 0.04 s: enough for the burst at time 0 to fire, and far short of the
            // shortest lifetime of 0.5 s, so all 6 particles must still be live.
            Frames(2);
            Assert.Equal(6, ps.ParticleCount);
            var buffer = new Particle[20];
            // The buffer has room for MaxParticles, but only the first 6 slots are filled here, so
            // the checks look at slot 0.
            ps.GetParticles(buffer);
            Assert.InRange(buffer[0].StartLifetime, 0.5f, 0.6f);
            Assert.Equal(0.25f, buffer[0].StartSize);
            // The whole burst dies on scaled time within its longest lifetime.
            Frames(31);
            // 33 frames have now run, or 0.66 s. That is past the longest lifetime of 0.6 s but
            // short of the 1 s duration, which is why the system is empty and yet still playing.
            Assert.Equal(0, ps.ParticleCount);
            // Not looping: once its one-second duration is over, nothing is live and nothing emits.
            Assert.True(ps.IsPlaying);
            // This brings the total to 53 frames, or 1.06 s, just over the duration.
            Frames(20);
            Assert.True(ps.IsStopped);
        }

        [Fact]
        public void AnAudioSourceLoadsItsClipAndMixerGroupAndPlaysForLengthOverPitch()
        {
            // 400 sample frames at 1000 a second give the 0.4 s length checked below.
            Write("audio/ding.wav", WavBytes(frames: 400, rate: 1000));
            // The sub-asset names its own file's main asset as its parent, so the loader has to
            // resolve a reference to a file it is still reading. The part after '#' in
            // 'audio/Mixer#sfx' picks the sub-asset by name.
            Write("audio/Mixer.asset.json", @"{ 'type': 'MixerGroup', 'fields': { 'm_volume': 0.5 },
              'subAssets': [ { 'name': 'sfx', 'type': 'MixerGroup', 'fields': { 'm_volume': 0.8, 'm_parent': { '$resource': 'audio/Mixer' } } } ] }");
            Write("prefabs/Speaker.template.json", @"{ 'components': [ { 'type': 'AudioSource', 'fields': {
                'm_clip': { '$resource': 'audio/ding' }, 'm_output': { '$resource': 'audio/Mixer#sfx' },
                'm_volume': 0.5, 'm_pitch': 2, 'm_loop': false, 'm_playOnAwake': true, 'm_spatialBlend': 0, 'm_priority': 64 } } ] }");

            var source = Spawn("prefabs/Speaker").GetComponent<AudioSource>()!;

            Assert.Equal("ding", source.Clip!.Name);
            Assert.Equal(0.4f, source.Clip.Length, 5);
            Assert.Equal("sfx", source.OutputGroup!.Name);
            // Volumes multiply up the chain: source 0.5, group 'sfx' 0.8, parent group 0.5, giving
            // 0.2. A source that ignored the parent would give 0.4.
            Assert.Equal(0.5f * 0.8f * 0.5f, source.EffectiveVolume, 5);
            Assert.Equal((2f, 64, false), (source.Pitch, source.Priority, source.Loop));
            Assert.True(source.IsPlaying);
            // Spawning started the sound once, with no call to Play in the test. A second start on
            // awake would make this 2.
            Assert.Equal(1, AudioHistory.Count);

            // 0.4 s at pitch 2 lasts 0.2 s: ten frames of 0.02 s (it started outside any frame, so the first one counts).
            Frames(9);
            // Nine frames are 0.18 s, still inside the 0.2 s the sound lasts. Together with the
            // next check this pins the end to a single frame.
            Assert.True(source.IsPlaying);
            Frames(1);
            Assert.False(source.IsPlaying);
        }

        [Fact]
        public void SettingsFromDataAreHeldToTheRangesTheirSettersKeep()
        {
            // The data fills the 'm_' fields by name and not the public properties, so loading has
            // to apply the limits itself. Each value here lies outside its range; play on awake is
            // off because only the settings matter.
            Write("prefabs/Loud.template.json", @"{ 'components': [
                { 'type': 'AudioSource', 'fields': { 'm_volume': 4, 'm_pitch': -9, 'm_spatialBlend': 2, 'm_priority': 999, 'm_playOnAwake': false } },
                { 'type': 'Animator', 'fields': { 'm_speed': 'NaN' } },
                { 'type': 'PlayableDirector', 'fields': { 'm_initialTime': -2, 'm_playOnAwake': false } } ] }");
            Write("audio/Bus.asset.json", "{ 'type': 'MixerGroup', 'fields': { 'm_volume': 7 } }");

            var loud = Spawn("prefabs/Loud");
            var source = loud.GetComponent<AudioSource>()!;

            // Volume 4 and blend 2 come down to 1, pitch -9 goes up to -3, and priority 999 comes
            // down to 256.
            Assert.Equal((1f, -3f, 1f, 256), (source.Volume, source.Pitch, source.SpatialBlend, source.Priority));
            Assert.Equal(1f, Res.Load<MixerGroup>("audio/Bus")!.Volume);
            // NaN fails every ordered comparison, so a plain minimum and maximum check could let
            // it through. The expected result is a speed of 1.
            Assert.Equal(1f, loud.GetComponent<Animator>()!.Speed);
            Assert.Equal(0, loud.GetComponent<PlayableDirector>()!.InitialTime);
        }

        [Fact]
        public void RenderersLoadMaterialsMadeFromShadersByNameMeshesPointsAndBones()
        {
            Write("materials/Red.asset.json", @"{ 'type': 'Material', 'fields': { 'm_shader': 'Unlit/Color', 'm_renderQueue': 3000,
                'm_colors': { '_Color': '#FF0000' }, 'm_floats': { '_Glow': 0.5 }, 'm_keywords': [ 'GLOW_ON' ] } }");
            Write("meshes/Quad.asset.json", @"{ 'type': 'Mesh', 'fields': {
                'm_vertices': [ [0, 0, 0], [1, 0, 0], [1, 1, 0], [0, 1, 0] ], 'm_triangles': [0, 1, 2, 0, 2, 3] } }");
            // The bones of 'Body' refer to ids that appear only later in the text, under its
            // children, so references can be resolved only once the whole template has been read.
            // The list of three line points with a count of 2, and the null material, are
            // deliberate edge cases.
            Write("prefabs/Props.template.json", @"{ 'children': [
              { 'name': 'Line', 'components': [ { 'type': 'LineRenderer', 'fields': {
                  'm_materials': [ { '$resource': 'materials/Red' } ], 'm_sortingOrder': 3, 'm_sortingLayerName': 'FX',
                  'm_positions': [ [0, 0, 0], [1, 2, 3], [4, 5, 6] ], 'm_positionCount': 2, 'UseWorldSpace': false,
                  'StartWidth': 0.1, 'EndColor': '#00FF00' } } ] },
              { 'name': 'Trail', 'components': [ { 'type': 'TrailRenderer', 'enabled': false, 'fields': {
                  'Time': 0.5, 'MinVertexDistance': 0.2, 'Emitting': false, 'StartWidth': 0.3 } } ] },
              { 'name': 'Quad', 'components': [
                  { 'type': 'MeshFilter', 'fields': { 'm_mesh': { '$resource': 'meshes/Quad' } } },
                  { 'type': 'MeshRenderer', 'fields': { 'm_materials': [ { '$resource': 'materials/Red' }, null ] } } ] },
              { 'name': 'Body', 'components': [ { 'type': 'SkinnedMeshRenderer', 'fields': {
                  'm_mesh': { '$resource': 'meshes/Quad' }, 'm_bones': [ { '$ref': 'hip' }, { '$ref': 'knee' } ], 'm_rootBone': { '$ref': 'hip' } } } ],
                'children': [ { 'name': 'Hip', 'id': 'hip', 'children': [ { 'name': 'Knee', 'id': 'knee' } ] } ] },
              { 'name': 'Lamp', 'components': [ { 'type': 'Light', 'fields': {
                  'Kind': 'Spot', 'Color': '#FFCC00', 'Intensity': 2.5, 'Range': 4, 'SpotAngle': 45 } } ] } ] }");

            var root = Spawn("prefabs/Props");
            var t = root.Transform;

            // Loading the same path again must return the object the template's references point
            // to; the Assert.Same checks on the material and the mesh rest on that.
            var red = Res.Load<Material>("materials/Red")!;
            Assert.Same(Shader.Find("Unlit/Color"), red.Shader);
            Assert.Equal(3000, red.RenderQueue);
            Assert.Equal(new Color(1, 0, 0, 1), red.Color);
            Assert.Equal(0.5f, red.GetFloat("_Glow"));
            Assert.True(red.IsKeywordEnabled("GLOW_ON"));

            var line = t.Find("Line")!.SceneObject.GetComponent<LineRenderer>()!;
            Assert.Same(red, line.SharedMaterial);
            // Three points are written, but the stored count of 2 wins over the length of the
            // list. Index 1 is then the last point in use.
            Assert.Equal((3, "FX", 2), (line.SortingOrder, line.SortingLayerName, line.PositionCount));
            Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(1));
            Assert.False(line.UseWorldSpace);
            Assert.Equal(new Color(0, 1, 0, 1), line.EndColor);

            var trail = t.Find("Trail")!.SceneObject.GetComponent<TrailRenderer>()!;
            Assert.Equal((false, 0.5f, 0.2f, false), (trail.Enabled, trail.Time, trail.MinVertexDistance, trail.Emitting));

            var quad = t.Find("Quad")!.SceneObject;
            // The mesh is written on the MeshFilter alone, so the renderer has to find it through
            // the filter on the same object.
            var mesh = quad.GetComponent<MeshRenderer>()!.SharedMesh!;
            Assert.Same(Res.Load<Mesh>("meshes/Quad"), mesh);
            Assert.Equal((4, 6), (mesh.VertexCount, mesh.Triangles.Length));
            // The null entry still takes up a slot. Dropping it would shift the materials that
            // follow to other slots.
            Assert.Equal(2, quad.GetComponent<MeshRenderer>()!.MaterialCount);
            // The renderer's own copy leaves the shared asset alone.
            quad.GetComponent<MeshRenderer>()!.Material!.Color = Color.Blue;
            // 'red' is the shared asset itself, so had the edit gone through to it, this would
            // read blue.
            Assert.Equal(new Color(1, 0, 0, 1), red.Color);

            var body = t.Find("Body")!;
            var skin = body.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
            // The bone names come from the objects referred to, in the order of the list; the data
            // gives no names on the renderer itself.
            Assert.Equal(new[] { "Hip", "Knee" }, skin.GetBoneNames());
            // Bones point into the copy, not the template.
            Assert.Same(body.Find("Hip/Knee"), skin.FindBone("Knee"));
            Assert.Same(body.Find("Hip"), skin.RootBone);

            var lamp = t.Find("Lamp")!.SceneObject.GetComponent<Light>()!;
            Assert.Equal((LightKind.Spot, 2.5f, 4f, 45f), (lamp.Kind, lamp.Intensity, lamp.Range, lamp.SpotAngle));
        }

        [Fact]
        public void AMaterialNamingAnUnknownShaderIsAnErrorNamingTheFile()
        {
            Write("materials/Odd.asset.json", "{ 'type': 'Material', 'fields': { 'm_shader': 'No/Such' } }");

            // Loading throws instead of returning null or a material without a shader.
            var e = Assert.Throws<DataFormatException>(() => Res.Load<Material>("materials/Odd"));
            Assert.Contains("No/Such", e.Message);
            // The load path has no extension, so the message must give the name of the file that
            // was read, which is what an author needs to find the mistake.
            Assert.Contains("materials/Odd.asset.json", e.Message);
        }

        [Fact]
        public void LookAtAndBipedSolversLoadWeightsTargetsAndEffectors()
        {
            // Effectors are matched by their place in the list: entry 5 is the left hand and entry
            // 6 the right. The five empty objects hold the earlier places, and removing one would
            // move both hands' settings to other effectors.
            Write("prefabs/Rig.template.json", @"{ 'components': [
                { 'type': 'LookAtSolver', 'enabled': false, 'fields': { 'Target': { '$ref': 'goal' }, 'Head': { '$ref': 'head' },
                    'Spine': [ { '$ref': 'head' } ], 'm_positionWeight': 0.7, 'm_bodyWeight': 1.5, 'm_headWeight': 0.25, 'm_clampWeight': 3 } },
                { 'type': 'BipedSolver', 'fields': { 'Iterations': 2, 'm_positionWeight': 1, 'm_effectors': [
                    {}, {}, {}, {}, {},
                    { 'Target': { '$ref': 'goal' }, 'm_positionWeight': 0.6 },
                    { 'Position': [1, 2, 3], 'm_positionWeight': 2, 'm_rotationWeight': 0.5 } ] } } ],
              'children': [ { 'name': 'Head', 'id': 'head' }, { 'name': 'Goal', 'id': 'goal', 'transform': { 'position': [0, 3, 1] } } ] }");

            var rig = Spawn("prefabs/Rig");
            var look = rig.GetComponent<LookAtSolver>()!;
            var biped = rig.GetComponent<BipedSolver>()!;
            var goal = rig.Transform.Find("Goal")!;

            Assert.False(look.Enabled);
            Assert.Same(goal, look.Target);
            Assert.Same(rig.Transform.Find("Head"), look.Head);
            // The limits differ by field: a body weight of 1.5 is kept, while a clamp weight of 3
            // is cut to 1.
            Assert.Equal((0.7f, 1.5f, 0.25f, 1f), (look.IKPositionWeight, look.BodyWeight, look.HeadWeight, look.ClampWeight));

            Assert.Equal(2, biped.Iterations);
            Assert.Equal(0.6f, biped.LeftHand.PositionWeight);
            Assert.Same(goal, biped.LeftHand.Target);
            // The right hand's position weight of 2 is cut to 1; its rotation weight of 0.5 is in
            // range and stays.
            Assert.Equal((1f, 0.5f), (biped.RightHand.PositionWeight, biped.RightHand.RotationWeight));
            // The data gives no kind for an effector, so loading the list must leave each one
            // knowing which limb it serves.
            Assert.Equal(IKEffectorKind.RightFoot, biped.RightFoot.Kind);

            Frames(1);
            // A target overrides the effector's own position, and it is read during the frame: the
            // left hand now holds the place of 'Goal'.
            Assert.Equal(new Vector3(0, 3, 1), biped.LeftHand.Position);
            // The look-at solver was loaded disabled, so the frame passed it by, while the enabled
            // biped solver ran once.
            Assert.Equal(0, look.SolveCount);
            Assert.Equal(1, biped.SolveCount);
        }

        [Fact]
        public void ASceneFileCarriesMediaComponentsAndInlineClips()
        {
            // The clip is built in place through '$type' instead of being fetched with
            // '$resource'. 50 samples at 100 a second last 0.5 s.
            Write("scenes/Stage.scene.json", @"{ 'objects': [
                { 'name': 'Main', 'tag': 'MainCamera', 'components': [ { 'type': 'Camera', 'fields': { 'FieldOfView': 30 } } ] },
                { 'name': 'Radio', 'components': [ { 'type': 'AudioSource', 'fields': { 'm_pitch': -1,
                    'm_clip': { '$type': 'AudioClip', 'm_channels': 1, 'm_frequency': 100, 'm_samples': 50 } } } ] } ] }");

            // No frame runs between the load and the checks, so the scene's objects have to be
            // live, and the radio playing, by the time this returns.
            Scenes.Load("Stage");

            Assert.Equal(30f, Camera.Main!.FieldOfView);
            var radio = World.FindAll<AudioSource>()[0];
            Assert.Equal(0.5f, radio.Clip!.Length);
            Assert.True(radio.IsPlaying);
            // Half a second at a pitch of -1 (backwards, at the same rate) is 25 frames.
            Frames(24);
            // 24 frames are 0.48 s, so one frame is left. A negative pitch must count by its size,
            // or the sound would end at once or not at all.
            Assert.True(radio.IsPlaying);
            Frames(1);
            Assert.False(radio.IsPlaying);
        }

        [Theory]
        [InlineData("2", ParticleValueMode.Constant, 2f, 2f)]
        [InlineData("[1, 3]", ParticleValueMode.RandomBetweenTwo, 1f, 3f)]
        [InlineData("{'Min': 1}", ParticleValueMode.Constant, 1f, 1f)]
        [InlineData("{'Min': 1, 'Max': 4}", ParticleValueMode.RandomBetweenTwo, 1f, 4f)]
        [InlineData("{'Mode': 'Constant', 'Min': 1, 'Max': 4}", ParticleValueMode.Constant, 1f, 1f)]
        public void AParticleStartValueReadsAsAConstantAPairOrSpelledOut(string json, ParticleValueMode mode, float min, float max)
        {
            // The text goes straight to DataFormat here, without the Write helper, so the single
            // quotes have to be swapped by hand.
            var v = DataFormat.FromJson<ParticleValue>(json.Replace('\'', '"'));
            // A constant reports its one value as both Min and Max. With the mode spelled out as
            // 'Constant', a written 'Max' of 4 is dropped and Max reads 1; without a mode, the
            // presence of 'Max' is what makes the value random.
            Assert.Equal((mode, min, max), (v.Mode, v.Min, v.Max));
        }

        /// <summary>
        /// The four rows are a list of one number, a random mode that lacks its 'Max', an unknown
        /// field name, and a value that is neither number, list nor object.
        /// </summary>
        [Theory]
        [InlineData("[1]")]
        [InlineData("{'Mode': 'RandomBetweenTwo', 'Min': 1}")]
        [InlineData("{'Low': 1}")]
        [InlineData("true")]
        public void AMalformedParticleStartValueIsADataError(string json)
        {
            Assert.Throws<DataFormatException>(() => DataFormat.FromJson<ParticleValue>(json.Replace('\'', '"')));
        }

        [Fact]
        public void ParticleSettingsAndMaterialsWrittenAsJsonReadBackTheSame()
        {
            var ps = new SceneObject("a").AddComponent<ParticleSystem>();
            ps.StartLifetime = new ParticleValue(0.5f, 2f);
            ps.StartSize = 3f;
            ps.StartColor = new ParticleColor(Color.Red, Color.Blue);
            ps.Bursts = new[] { new ParticleBurst(0.25f, 4, cycles: 2) };
            var copy = new SceneObject("b").AddComponent<ParticleSystem>();

            // The copy starts with default settings and is overwritten in place, so any setting
            // lost on the way shows up as a difference below.
            DataFormat.FromJsonOverwrite(DataFormat.ToJson(ps), copy, strict: true);

            Assert.Equal((ps.StartLifetime, ps.StartSize, ps.StartColor), (copy.StartLifetime, copy.StartSize, copy.StartColor));
            Assert.Equal(ps.Bursts, copy.Bursts);

            var red = new Material(Shader.Find("Unlit/Color")!) { RenderQueue = 2500, Color = Color.Red };
            // The float is set by property id and read back by name further down, so what is
            // written must not depend on the id alone.
            red.SetFloat(Shader.PropertyToId("_Glow"), 0.75f);
            red.EnableKeyword("GLOW_ON");
            var back = DataFormat.FromJson<Material>(DataFormat.ToJson(red));
            // The shader has to come back as the same registered object, found again by its name,
            // and not as a new one.
            Assert.Same(red.Shader, back.Shader);
            Assert.Equal((2500, Color.Red, 0.75f, true), (back.RenderQueue, back.Color, back.GetFloat("_Glow"), back.IsKeywordEnabled("GLOW_ON")));
        }

        /// <summary>
        /// Each row pairs an asset, saved as 'data/Asset', with the components that use it. The
        /// second string is pasted between the brackets of a component list, so it may hold several
        /// objects separated by commas but must not bring brackets of its own.
        /// </summary>
        public static TheoryData<string, string> NullData => new()
        {
            {
                @"{ 'type': 'AnimatorController', 'fields': { 'Parameters': null, 'DefaultState': null, 'AnyStateTransitions': [ { 'To': null, 'Conditions': null } ],
                    'States': [ { 'Name': null, 'Transitions': null, 'Motions': null, 'SpeedParameter': null, 'BlendParameter': null }, null ] } }",
                @"{ 'type': 'Animator', 'fields': { 'm_controller': { '$resource': 'data/Asset' } } }"
            },
            {
                @"{ 'type': 'TimelineAsset', 'fields': { 'Tracks': [ { '$type': 'PlayableTrack', 'Clips': null, 'Markers': null }, null ] } }",
                @"{ 'type': 'PlayableDirector', 'fields': { 'm_asset': { '$resource': 'data/Asset' }, 'm_bindings': null } },
                  { 'type': 'MarkerReceiver', 'fields': { 'Reactions': [ { 'Marker': null, 'Method': null } ] } }"
            },
            {
                @"{ 'type': 'AnimationClip', 'fields': { 'Curves': [ { 'Path': null, 'Property': null, 'Curve': { '$type': 'AnimationCurve', 'm_keys': null } } ] } }",
                @"{ 'type': 'Animation', 'fields': { 'm_clip': { '$resource': 'data/Asset' }, 'm_clips': null } }"
            },
            {
                @"{ 'type': 'Mesh', 'fields': { 'm_vertices': null, 'm_normals': null, 'm_triangles': null } }",
                @"{ 'type': 'LineRenderer', 'fields': { 'm_materials': null, 'm_positions': null, 'm_sortingLayerName': null } },
                  { 'type': 'SkinnedMeshRenderer', 'fields': { 'm_mesh': { '$resource': 'data/Asset' }, 'm_bones': null } },
                  { 'type': 'ParticleSystem', 'fields': { 'Bursts': null } },
                  { 'type': 'LookAtSolver', 'fields': { 'Spine': null, 'Eyes': null } }"
            },
        };

        [Theory]
        [MemberData(nameof(NullData))]
        public void ListsAndNamesWrittenAsNullInDataLeaveWorkingComponents(string asset, string components)
        {
            // All rows can share one path because xunit makes a new test object for each, and its
            // constructor makes a new content root.
            Write("data/Asset.asset.json", asset);
            Write("prefabs/Holes.template.json", "{ 'components': [ " + components + " ] }");

            var obj = Spawn("prefabs/Holes");
            Frames(3);
            // Playing by hand makes the director walk its null track and null lists during the
            // next three frames. Rows without a director skip the call.
            obj.GetComponent<PlayableDirector>()?.Play();
            Frames(3);
            var skin = obj.GetComponent<SkinnedMeshRenderer>();
            // One body serves every row: where the component is missing, the expression falls back
            // to the expected value and the check passes.
            Assert.Equal(0, skin?.BoneCount ?? 0);
            Assert.Equal(0, skin?.SharedMesh!.VertexCount ?? 0);
            Assert.Equal(0, obj.GetComponent<LineRenderer>()?.PositionCount ?? 0);
            Assert.Equal("Default", obj.GetComponent<LineRenderer>()?.SortingLayerName ?? "Default");

            // Nothing need be thrown to the test for it to fail: an exception or error that was
            // only logged while the frames ran is caught here.
            Assert.Empty(Log.OfKind(LogKind.Exception));
            Assert.Empty(Log.OfKind(LogKind.Error));
        }

        /// <summary>
        /// Takes the count of sample frames first and the rate second; the clip's length in seconds
        /// is the first divided by the second.
        /// </summary>
        internal static byte[] WavBytes(int frames, int rate) => Stage.Tests.Resources.ResourceLoadingTests.Wav(frames, 1, rate);
    }
}

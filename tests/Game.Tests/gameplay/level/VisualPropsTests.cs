using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    public sealed class VisualPropsTests : GameplayTest
    {
        private static T Place<T>(string template, Vector3 at) where T : Component
        {
            var prop = Resources.Load<SceneObject>("level/" + template) ?? throw new System.InvalidOperationException(template);
            return StageObject.Instantiate(prop, at, Quaternion.Identity).GetComponent<T>()!;
        }

        /// <summary>A moving object with two player-tagged colliders one unit apart along x.</summary>
        private static SceneObject TwoColliderPlayer(Vector3 at)
        {
            var player = new SceneObject("Player") { Tag = Tags.Player };
            player.Transform.Position = at;
            player.AddComponent<SphereCollider>().Radius = 0.3f;
            var second = new SceneObject("Second") { Tag = Tags.Player };
            second.Transform.SetParent(player.Transform, false);
            second.Transform.LocalPosition = new Vector3(-1f, 0, 0);
            second.AddComponent<SphereCollider>().Radius = 0.3f;
            var body = player.AddComponent<Body>();
            body.IsKinematic = true;
            return player;
        }

        private CollisionEffect Effect()
        {
            var effect = Place<CollisionEffect>("CollisionEffect", new Vector3(0, 20, 0));
            effect.particle!.StartLifetime = 10f; // every particle emitted in the test stays countable
            var body = effect.GetComponent<Body>()!;
            body.UseGravity = false;
            body.Velocity = new Vector3(0, -3, 0); // squared speed 9, above 5
            Frames(1);
            return effect;
        }

        [Theory]
        [InlineData(15, 10)] // 0.3 s: resting, the second hit shows nothing
        [InlineData(30, 20)] // 0.6 s: ready again
        public void AHitShowsAtMostOneEffectEachHalfSecond(int framesApart, int particles)
        {
            var effect = Effect();
            var point = new Vector3(1, 2, 0);

            effect.Impact(point, new Vector3(0, -3, 0));
            Assert.Equal(point, effect.particle!.Transform.Position);
            var along = StageMath.Rotate(effect.particle.Transform.Rotation, StageMath.Forward);
            Assert.True(Vector3.Distance(along, -Vector3.UnitY) < 1e-4f, $"looks along {along}");
            Frames(framesApart);
            effect.Impact(point, new Vector3(0, -3, 0));

            Assert.Equal(particles, effect.particle.ParticleCount);
        }

        [Fact]
        public void ASlowBodyShowsNothingAndAMissingSoundWarnsOnce()
        {
            var effect = Effect();
            effect.audioEvent = null;
            var body = effect.GetComponent<Body>()!;
            body.Velocity = new Vector3(0, -2, 0); // squared speed 4
            Frames(1);
            effect.Impact(Vector3.Zero, Vector3.UnitY);
            Assert.Equal(0, effect.particle!.ParticleCount);

            body.Velocity = new Vector3(0, -3, 0);
            Frames(1);
            effect.Impact(Vector3.Zero, Vector3.UnitY);
            Frames(30);
            effect.Impact(Vector3.Zero, Vector3.UnitY);

            Assert.Equal(20, effect.particle.ParticleCount);
            Assert.Single(Log.OfKind(LogKind.Warning), e => e.Message.Contains("'CollisionEffect(Clone)'"));
        }

        [Fact]
        public void AFastLandingShowsItsEffectWhereItLands()
        {
            Ground(Vector3.Zero);
            var effect = Place<CollisionEffect>("CollisionEffect", new Vector3(0, 3, 0));
            effect.particle!.StartLifetime = 10f;

            Frames(50);

            Assert.Equal(10, effect.particle.ParticleCount);
            Assert.InRange(effect.particle.Transform.Position.Y, -0.05f, 0.2f); // halfway across the last gap it closed
        }

        [Fact]
        public void TheLightPoleTurnsToGoOnce()
        {
            var pole = Place<LightPole>("LightPole", Vector3.Zero);
            Assert.True(pole.lightStop!.ActiveSelf);
            Assert.False(pole.lightGo!.ActiveSelf);
            var player = TwoColliderPlayer(new Vector3(-3, 1, 0));
            var body = player.GetComponent<Body>()!;

            for (int i = 0; i < 20; i++)
            {
                body.MovePosition(player.Transform.Position + new Vector3(0.2f, 0, 0));
                Frames(1);
            }
            Assert.True(pole.active);
            Assert.False(pole.lightStop.ActiveSelf);
            Assert.True(pole.lightGo.ActiveSelf);

            pole.lightStop.SetActive(true); // what later entries would undo, if they did anything
            for (int i = 0; i < 30; i++)
            {
                body.MovePosition(player.Transform.Position - new Vector3(0.2f, 0, 0));
                Frames(1);
            }
            Assert.True(pole.lightStop.ActiveSelf);
        }

        [Fact]
        public void TheFlickeringLightWaitsItsRandomStartThenCyclesItsCurve()
        {
            var beam = Place<LightTourhBeam>("LightTourhBeam", Vector3.Zero);
            var light = beam.GetComponent<Light>()!;
            light.Intensity = 1f;
            Frames(1);
            float start = beam.randomStart + 0.02f;
            Assert.InRange(start, 0f, LightTourhBeam.MaxRandomStart);

            int waiting = (int)(start / 0.02f) - 1;
            Frames(waiting);
            Assert.Equal(1f, light.Intensity);
            Frames(3);

            Assert.Equal(beam.animationBeam!.Evaluate(beam.timerProcess / beam.timer) + 8f, light.Intensity);
            Frames(110);
            Assert.InRange(beam.timerProcess, 0f, beam.timer); // restarted after one cycle of 2 s
        }

        [Fact]
        public void TheRandomStartsComeFromTheWorldsSeededRandom()
        {
            var a = Place<LightTourhBeam>("LightTourhBeam", Vector3.Zero);
            var b = Place<LightTourhBeam>("LightTourhBeam", Vector3.Zero);
            Frames(1);

            // The test world's seed is 1: a run with that seed replays the same delays.
            var replay = new RandomSource(1);
            Assert.Equal(replay.Range(0f, LightTourhBeam.MaxRandomStart), a.randomStart + 0.02f, 5);
            Assert.Equal(replay.Range(0f, LightTourhBeam.MaxRandomStart), b.randomStart + 0.02f, 5);
        }

        [Fact]
        public void TheHiderShowsAgainWhenEitherPlayerColliderLeaves()
        {
            var hider = Place<HideObject>("HideObject", Vector3.Zero);
            var scenery = hider.hideObject.Single().GetComponent<MeshRenderer>()!;
            var player = TwoColliderPlayer(new Vector3(-3, 0, 0));
            var body = player.GetComponent<Body>()!;
            void Move(float x)
            {
                body.MovePosition(new Vector3(x, 0, 0));
                Frames(2); // an exit is heard in the step after the colliders part
            }

            Move(0f); // both colliders inside the 4-unit trigger
            Assert.False(scenery.Enabled);
            Move(2.5f); // the leading collider is out, the other still in
            Assert.True(scenery.Enabled);
            Move(0f);
            Assert.False(scenery.Enabled);
        }

        /// <summary>
        /// A backdrop row moves on screen at its factor of the play plane's speed, and a piece that falls behind the
        /// camera by more than half the span comes round ahead of it.
        /// </summary>
        [Theory]
        [InlineData(0.2f, 40f)]
        [InlineData(0.5f, 20f)]
        public void ABackdropRowMovesAtItsShareOfTheLevelsSpeedAndWrapsRound(float factor, float depth)
        {
            var eye = new SceneObject("Eye") { Tag = Tags.MainCamera };
            eye.Transform.Position = new Vector3(0, 2, -12);
            var camera = eye.AddComponent<Camera>();
            var row = StageObject.Instantiate(Resources.Load<SceneObject>("level/Backdrop")!).Transform.Find(factor == 0.2f ? "FarHills" : "NearHills")!;
            Assert.Equal(depth, row.Position.Z);
            var parallax = row.SceneObject.GetComponent<Parallax>()!;
            var piece = row.GetChild(0);
            var plane = new Vector3(0, 0, 0);
            parallax.Follow(camera);
            float pieceAt = camera.WorldToScreenPoint(piece.Position).X, planeAt = camera.WorldToScreenPoint(plane).X;

            eye.Transform.Position = new Vector3(3, 2, -12);
            parallax.Follow(camera);
            float pieceMoved = pieceAt - camera.WorldToScreenPoint(piece.Position).X, planeMoved = planeAt - camera.WorldToScreenPoint(plane).X;
            Assert.Equal(factor, pieceMoved / planeMoved, 3);

            // Far along, every piece lies within half a span of the camera.
            eye.Transform.Position = new Vector3(500, 2, -12);
            parallax.Follow(camera);
            for (int i = 0; i < row.ChildCount; i++) Assert.InRange(row.GetChild(i).Position.X - 500f, -60f, 60f);
        }
    }
}

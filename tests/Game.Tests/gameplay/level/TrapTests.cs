using System;
using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    /// <summary>The traps with the shipped character on the fixture level "tests/Traps" and on the shipped templates.</summary>
    public sealed class TrapTests : LevelTest
    {
        private readonly GameControl m_control;
        private readonly CharacterController m_character;
        private int m_deaths;

        public TrapTests()
        {
            m_control = ReadyLevel("Traps");
            m_character = m_control.Character!;
            m_control.characterDead += () => m_deaths++;
            Frames(25); // standing, the hammer's head collider on
        }

        private static T Named<T>(string name) where T : Component
            => Stage.World.Current.FindObject(name)!.GetComponent<T>()!;

        private static CharacterController SecondCharacter(Vector3 foot)
            => Place("CharacterGame", foot + new Vector3(0, 1, 0)).GetComponent<CharacterController>()!;

        private static SceneObject Block(string name, Vector3 at, Vector3 size, string? tag = null, bool trigger = false)
        {
            var obj = new SceneObject(name);
            if (tag is not null) obj.Tag = tag;
            obj.Transform.Position = at;
            var box = obj.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = trigger;
            return obj;
        }

        private static TrapArrowFly[] Arrows()
            => Stage.World.Current.FindAll<TrapArrowFly>().Where(a => a.SceneObject.ActiveInHierarchy).ToArray();

        private static float ZAngle(Transform t)
        {
            float z = t.LocalEulerAngles.Z % 360f;
            return z > 180f ? z - 360f : z < -180f ? z + 360f : z;
        }

        private static int Count(string name) => Stage.World.Current.FindAll<ParticleSystem>().Count(p => p.SceneObject.Name == name);

        [Fact]
        public void AnArrowAimsAtTheChestAndPassesCoinsChestsAndTheHammerToStopAtTheFirstOtherCollider()
        {
            var launcher = Named<TrapArrow>("Launcher");
            Assert.False(launcher.arrowMesh!.SceneObject.ActiveSelf);
            Assert.Equal("Chest", launcher.target!.SceneObject.Name);
            Assert.Same(m_character.SceneObject, launcher.player);

            Block("Coin", new Vector3(18, 1, 0), new Vector3(0.5f, 4, 2), LevelTags.Coin, trigger: true);
            Block("Chest", new Vector3(15, 1, 0), new Vector3(0.5f, 4, 2), LevelTags.Chest, trigger: true);
            Block("Hammer", new Vector3(12, 1, 0), new Vector3(0.5f, 4, 2), LevelTags.Hammer);
            Block("Wall", new Vector3(8, 1, 0), new Vector3(0.5f, 4, 2));
            launcher.active = true;
            Frame();
            Assert.False(launcher.active);
            var arrow = Assert.Single(Arrows());
            Assert.InRange(arrow.timer, 0.2f, 0.3f); // about 20 units at 75 units/s
            Frames(30);

            Assert.False(arrow.active);
            Assert.InRange(arrow.Transform.Position.X, 8.25f, 11.25f); // past the hammer, before the wall
            Assert.False(arrow.GetComponent<Collider>()!.Enabled);
            Assert.False(arrow.Transform.GetChild(0).SceneObject.GetComponent<TrailRenderer>()!.Enabled);
            Assert.Equal(0, m_deaths);
            Frames(200);
            Assert.True(arrow); // it stays
        }

        [Fact]
        public void AnArrowThatHitsTheCharacterKillsItOnceRidesAlongAndIsGone3SLater()
        {
            var launcher = Named<TrapArrow>("Launcher");
            launcher.active = true;
            Frame();
            var arrow = Assert.Single(Arrows());
            Assert.True(FramesUntil(() => m_deaths > 0));
            float hitAt = Clock.Time;

            Assert.Equal(1, m_deaths);
            var death = m_character.GetComponent<CharacterDeath>()!;
            Assert.Same(Named<Transform>("Spawn"), death._spawn);
            Assert.Same(m_character.Transform, arrow.Transform.Parent);
            Assert.True(arrow.autoDestroy);
            var offset = arrow.Transform.Position - m_character.Transform.Position;
            m_character.Transform.Position += new Vector3(5, 0, 0);
            Frame();
            Assert.True(Vector3.Distance(offset, arrow.Transform.Position - m_character.Transform.Position) < 1e-3f);

            Assert.True(FramesUntil(() => !arrow));
            Assert.InRange(Clock.Time - hitAt, 2.95f, 3.05f);
            Assert.Equal(1, m_deaths);
        }

        [Fact]
        public void ALauncherSwitchedBeforeAnyCharacterSpendsTheShotAndAShortRigAimsAtItsDeepestBone()
        {
            StageObject.Destroy(m_character.SceneObject);
            Frame();
            var early = Place("level/TrapArrow", new Vector3(30, 1, 0)).GetComponent<TrapArrow>()!;
            early.active = true;
            Frame();
            Assert.False(early.active);
            Assert.True(early.getCharacter);
            Assert.Empty(Arrows());

            var late = SecondCharacter(new Vector3(0, 0, 0));
            var rig = late.GetComponentInChildren<WinAnimations>()!;
            rig.m_Root = rig.m_Root!.Find("Hips/Spine/Spine1"); // three steps left to the head
            Frame();
            Assert.Empty(Arrows()); // the spent switch fires nothing later
            Assert.False(early.getCharacter);
            Assert.Equal("Head", early.target!.SceneObject.Name);
        }

        [Fact]
        public void APlayerColliderOfNoCharacterStopsTheArrowAndKillsNobody()
        {
            var arrow = StageObject.Instantiate(Named<TrapArrow>("Launcher").arrowMesh!.SceneObject).GetComponent<TrapArrowFly>()!;
            arrow.SceneObject.SetActive(true);
            arrow.Init(new Vector3(5, 5, 0), new Vector3(5, 5, 0)); // ends coincide: there already, no NaN
            Frame();
            Assert.Equal(new Vector3(5, 5, 0), arrow.Transform.Position);

            var stray = Block("Stray", new Vector3(5, 5, 0), Vector3.One, Tags.Player, trigger: true);
            arrow.InvokeTriggerEnter(stray.GetComponent<Collider>()!);
            Assert.Equal(0, m_deaths);
            Assert.Same(stray.Transform, arrow.Transform.Parent);
            Assert.False(arrow.active);
        }

        [Fact]
        public void AnAxeWaits3SSwings2SAndBackFromTheFinishAngleFirstWhenReverted()
        {
            var axe = Place("level/TrapAxe", new Vector3(-30, 6, 0)).GetComponent<TrapAxeAuto>()!;
            axe.anima = AnimationCurve.Linear(0, 0, 1, 1);
            axe.revert = true;
            Frames(145); // 2.9 s
            Assert.Equal(0f, ZAngle(axe.Transform), 3);
            Frames(10); // 3.1 s: 0.1 s into the first swing, from the finish angle
            Assert.InRange(ZAngle(axe.Transform), 52f, 58f);
            Frames(100); // 5.1 s: ended at the start angle, waiting
            Assert.Equal(-60f, ZAngle(axe.Transform), 2);
            Assert.False(axe.attack);
            Assert.False(axe.revert);
            Frames(145); // 8.0 s: still waiting
            Assert.Equal(-60f, ZAngle(axe.Transform), 2);
            Frames(55); // 9.1 s: 1.1 s into the swing back
            Assert.InRange(ZAngle(axe.Transform), 3f, 9f);
            Frames(50); // 10.1 s
            Assert.Equal(60f, ZAngle(axe.Transform), 2);
        }

        [Fact]
        public void ASpearFirstThrusts6SAfterTheStartAndAFlameThrowerBurnsAfterItsDelay()
        {
            var spear = Place("level/TrapSpear", new Vector3(-30, 2, 0)).GetComponent<TrapSpearAuto>()!;
            var flame = Place("level/TrapFlameThrower", new Vector3(-40, 0, 0)).GetComponentInChildren<TrapFlameThrowerAuto>()!;
            var rest = spear.Transform.LocalPosition;
            Frame();
            Assert.Equal(0f, flame.Transform.LocalScale.Y);
            Assert.False(flame.PS!.IsPlaying);
            Frames(145); // 2.92 s
            Assert.False(flame.attack);
            Assert.Equal(0f, flame.Transform.LocalScale.Y);
            Frames(10); // 3.12 s
            Assert.True(flame.attack);
            Assert.True(flame.PS.IsPlaying);
            Assert.True(flame.Transform.LocalScale.Y > 0f);
            Frames(140); // 5.92 s: the spear still waits
            Assert.Equal(rest, spear.Transform.LocalPosition);
            Frames(30); // 6.52 s
            Assert.True(spear.attack);
            Assert.True(spear.Transform.LocalPosition.X < rest.X - 1f);
            Assert.Equal((rest.Y, rest.Z), (spear.Transform.LocalPosition.Y, spear.Transform.LocalPosition.Z));
        }

        [Fact]
        public void AFlameThrowerWithoutDelayKeepsItsShapeAndParticlesAndBurnsFromTheFirstFrame()
        {
            var obj = Place("level/TrapFlameThrower", new Vector3(-40, 0, 0));
            var flame = obj.GetComponentInChildren<TrapFlameThrowerAuto>()!;
            flame.delay = 0f;
            flame.Transform.LocalScale = new Vector3(2, 1, 3);
            Frame();

            Assert.True(flame.attack);
            Assert.True(flame.PS!.IsPlaying);
            Assert.Equal(new Vector3(2, 1, 3), flame.curPos);
            Assert.Equal((2f, 3f), (flame.Transform.LocalScale.X, flame.Transform.LocalScale.Z));
            Assert.Equal(flame.anima!.Evaluate((3f - 0.02f) / 3f), flame.Transform.LocalScale.Y, 4);
        }

        [Theory]
        [InlineData("level/TrapAxe", 0f)]
        [InlineData("level/TrapSpear", -1f)]
        [InlineData("level/TrapFlameThrower", 0f)]
        public void ACyclicTrapWithoutAPositiveTimeHoldsItsRestPoseAndLogsTheLevelError(string template, float time)
        {
            var obj = Place(template, new Vector3(-30, 2, 0));
            var trap = obj.GetComponentsInChildren<Script>().First(s => s is TrapAxeAuto or TrapSpearAuto or TrapFlameThrowerAuto);
            switch (trap)
            {
                case TrapAxeAuto axe: axe.timer = time; axe.delay = 0f; break;
                case TrapSpearAuto spear: spear.timer = time; spear.startDelay = 0f; spear.delay = 0f; break;
                case TrapFlameThrowerAuto flame: flame.timer = time; break;
            }
            var pose = (trap.Transform.LocalPosition, trap.Transform.LocalRotation, trap.Transform.LocalScale);
            Frames(300);

            Assert.Equal(pose, (trap.Transform.LocalPosition, trap.Transform.LocalRotation, trap.Transform.LocalScale));
            Assert.Contains(Log.Entries, e => e.Message.Contains("tests/Traps") && e.Message.Contains(trap.SceneObject.Name)
                && e.Message.Contains($"[{trap.GetType().Name}]: the trap's timer is {time}, not above 0"));
        }

        [Fact]
        public void AReleasedBlockFallsTurningAboutItsAxisOnlyAndItsColliderFollowsItsSpeed()
        {
            var block = Place("level/TrapCrushBlock", new Vector3(60, 6, 0)).GetComponent<TrapFreeCrushDown>()!;
            var body = block.GetComponent<Body>()!;
            Frames(20);
            Assert.Equal(BodyConstraints.FreezeAll, body.Constraints);
            Assert.Equal(new Vector3(60, 6, 0), block.Transform.Position);
            Assert.False(block._collider!.Enabled);
            Assert.Equal(0, Count("Dust(Clone)"));

            block.active = true;
            Frame();
            Assert.False(block.active);
            Assert.Equal((BodyConstraints)56, body.Constraints);
            var dust = Stage.World.Current.FindAll<ParticleSystem>().Single(p => p.SceneObject.Name == "Dust(Clone)");
            Assert.True(dust.SceneObject.ActiveSelf);
            Assert.Null(dust.Transform.Parent);
            Assert.Equal(new Vector3(60, 6, 0), dust.Transform.Position);
            Assert.True(FramesUntil(() => block._collider.Enabled)); // falling

            Assert.True(FramesUntil(() => !block._collider.Enabled)); // at rest on the ground
            Assert.InRange(block.Transform.Position.Y, 0.9f, 1.1f);
            Frames(20);
            Assert.False(block._collider.Enabled);
            body.Velocity = new Vector3(6, 0, 0);
            Frame();
            Assert.True(block._collider.Enabled);
        }

        [Theory]
        [InlineData(FreeAxis.X, 104)]
        [InlineData(FreeAxis.Y, 88)]
        [InlineData(FreeAxis.Z, 56)]
        public void EachFreeAxisGivesItsConstraintMask(FreeAxis axis, int mask)
            => Assert.Equal((BodyConstraints)mask, TrapFreeCrushDown.Released(axis));

        [Fact]
        public void ARotatorTurnsItsBodyEachPhysicsStepAndAnAnimatedTrapPlaysAndStops()
        {
            var rotator = Place("level/TrapRotate", new Vector3(-50, 5, 0)).GetComponent<TrapRotate>()!;
            rotator.speedX = rotator.speedY = 0f;
            rotator.speedZ = 3f;
            Frames(10);
            Assert.Equal(30f, ZAngle(rotator.Transform), 2);

            var animated = Place("level/TrapAnimated", new Vector3(-60, 1, 0)).GetComponent<TrapAnimated>()!;
            animated.Stop();
            Assert.False(animated._animation!.Enabled);
            Assert.False(animated._animation.IsPlaying);
            var saw = animated.Transform.Find("Saw")!;
            var still = saw.LocalPosition;
            Frames(10);
            Assert.Equal(still, saw.LocalPosition);
            animated.Play();
            Frames(10);
            Assert.True(animated._animation.Enabled);
            Assert.True(animated._animation.IsPlaying);
            Assert.NotEqual(still, saw.LocalPosition);
        }

        [Fact]
        public void WaterTouchedByTheBodyAndTheHammerAtOnceShowsBothSplashesAtItsSurface()
        {
            var water = Place("level/TrapWater", m_character.Transform.Position).GetComponent<TrapEffect>()!;
            water.GetComponent<BoxCollider>()!.Size = new Vector3(10, 10, 4);
            Frames(2);

            var big = Stage.World.Current.FindAll<ParticleSystem>().Where(p => p.SceneObject.Name == "SplashBig(Clone)").ToArray();
            var small = Stage.World.Current.FindAll<ParticleSystem>().Where(p => p.SceneObject.Name == "SplashSmall(Clone)").ToArray();
            Assert.Single(big);
            Assert.Single(small);
            float top = water.GetComponent<Collider>()!.Bounds.Max.Y;
            Assert.True(Vector3.Distance(new Vector3(m_character.Transform.Position.X, top, TrapEffect.EffectZ), big[0].Transform.Position) < 0.3f);
            Assert.Equal(top, small[0].Transform.Position.Y, 4);
            Assert.True(big[0].SceneObject.ActiveSelf && small[0].SceneObject.ActiveSelf);
        }

        [Fact]
        public void ThornsShowAtTheirAnchorAndAFlameThrowerSetsOnlyTheFirstCharacterOnFire()
        {
            var thorns = Place("level/TrapThorns", new Vector3(-20, 3, 0)).GetComponent<TrapEffect>()!;
            var capsule = m_character.GetComponent<CapsuleCollider>()!;
            thorns.InvokeTriggerEnter(capsule);
            var hit = Stage.World.Current.FindAll<ParticleSystem>().Single(p => p.SceneObject.Name == "HitBig(Clone)");
            Assert.Equal(thorns.GetComponent<Collider>()!.Bounds.Min.Y, hit.Transform.Position.Y, 4);
            thorns.InvokeTriggerEnter(m_character.hammer!.HammerCollider!); // thorns show for the body only
            Assert.Equal(0, Count("HitSmall(Clone)"));

            var fire = Place("level/TrapFire", new Vector3(-30, 3, 0)).GetComponent<TrapEffect>()!;
            var second = SecondCharacter(new Vector3(-10, 0, 0));
            var secondEffect = second.GetComponent<CharacterDeath>()!.EffectTrap;
            fire.InvokeTriggerEnter(capsule);
            fire.InvokeTriggerEnter(second.GetComponent<CapsuleCollider>()!);

            var onFire = Assert.Single(Stage.World.Current.FindAll<ParticleSystem>(), p => p.SceneObject.Name == TrapEffect.FireName);
            Assert.Same(m_character.Transform, onFire.Transform.Parent);
            Assert.Same(onFire.SceneObject, m_character.GetComponent<CharacterDeath>()!.EffectTrap);
            var at = m_character.Transform.Position;
            Assert.Equal(new Vector3(at.X, at.Y + 0.05f, TrapEffect.EffectZ), onFire.Transform.Position);
            Assert.Same(secondEffect, second.GetComponent<CharacterDeath>()!.EffectTrap);
            Assert.True(fire.getFire);
        }

        [Fact]
        public void AnEffectWithoutBothTemplatesLogsAnErrorNamingItAndBothTemplates()
        {
            var water = Place("level/TrapWater", new Vector3(-20, 3, 0)).GetComponent<TrapEffect>()!;
            water.particleSystemEffectSmall = null;
            water.InvokeTriggerEnter(m_character.GetComponent<CapsuleCollider>()!);

            Assert.Equal(0, Count("SplashBig(Clone)"));
            Assert.Contains(Log.Entries, e => e.Message.Contains("TrapWater(Clone) [TrapEffect]")
                && e.Message.Contains("particleSystemEffectBig: SplashBig, particleSystemEffectSmall: none"));
        }

        [Fact]
        public void AKillVolumeEnteredByOneOfTwoCharactersKillsThatOneWithItsSpawn()
        {
            var second = SecondCharacter(new Vector3(40, 0, 0)); // inside the level's kill volume
            var secondDeath = second.GetComponent<CharacterDeath>()!;
            Assert.True(FramesUntil(() => secondDeath.IsDead));

            Assert.False(m_character.GetComponent<CharacterDeath>()!.IsDead);
            Assert.Equal(0, m_deaths); // the player's death event stays silent
            Assert.Same(Named<Transform>("Spawn"), secondDeath._spawn);
            Assert.Same(secondDeath, Named<Trap>("KillVolume").characterDeath);
        }
    }
}

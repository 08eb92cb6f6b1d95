using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>Which rules a level is checked by: a single-player level ends at a door, a race level at its finish.</summary>
    public enum LevelKind
    {
        Single = 0,
        Race = 1,
    }

    /// <summary>
    /// The level check: what a level's data must hold so that a run can start, be played and end, said for the whole
    /// level at once. Each failure reads as the level objects' own runtime errors do: "&lt;level file&gt;: &lt;object
    /// path&gt; [&lt;component&gt;]: &lt;what is wrong&gt;", so the author finds every object to mend in one pass.
    /// </summary>
    public static class LevelCheck
    {
        // The revived character's capsule around its spawn point: half its height less the radius, and the radius.
        private const float CapsuleHalfSegment = 0.5f;
        private const float CapsuleRadius = 0.5f;

        /// <summary>
        /// Loads <paramref name="scene"/> into the current world (in place of the scenes before it) and checks it; a
        /// scene that does not load gives that one failure.
        /// </summary>
        public static IReadOnlyList<string> Run(string scene, LevelKind kind = LevelKind.Single)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(scene);
            Scene loaded;
            try
            {
                loaded = Scenes.Load(scene);
            }
            catch (Exception e) when (e is SceneNotFoundException or DataFormatException)
            {
                return new[] { $"{scene}: the level does not load: {e.Message}" };
            }
            return Check(loaded, kind);
        }

        /// <summary>Checks a loaded level scene; empty when it holds everything a run needs.</summary>
        public static IReadOnlyList<string> Check(Scene scene, LevelKind kind = LevelKind.Single)
        {
            ArgumentNullException.ThrowIfNull(scene);
            var failures = new List<string>();
            var world = World.Current;
            T[] All<T>() where T : class => world.FindAll<T>(includeInactive: true, scene);
            string file = scene.FilePath ?? scene.Name;

            var controls = All<GameControl>();
            if (controls.Length == 0) failures.Add($"{file}: the level has no GameControl.");
            for (int i = 1; i < controls.Length; i++) failures.Add(LevelErrors.Describe(controls[i], "a second GameControl; a level has one."));
            var chests = All<Chest>();
            foreach (var control in controls)
                if (chests.Length > 0 && control.ChestRegistry is null)
                    failures.Add(LevelErrors.Describe(control, "the level holds chests but m_chestSystem names no chest registry; no chest could be unlocked."));

            var starts = All<StartPoint>();
            if (starts.Length == 0) failures.Add($"{file}: the level has no StartPoint.");
            // A race level holds one start point for each racer; a single-player level has one character.
            if (kind != LevelKind.Race)
                for (int i = 1; i < starts.Length; i++) failures.Add(LevelErrors.Describe(starts[i], "a second StartPoint; a level has one."));
            CheckEnding(failures, file, kind, All<Door>().Length, All<TimelineTriggerStart>(), All<FinishPoint>().Length);

            var ids = new HashSet<int>();
            foreach (var chest in chests)
            {
                if (chest.cheastType != Chest.Kind.Urn && !chest.gameControl) failures.Add(LevelErrors.Describe(chest, "no gameControl link."));
                if (!ids.Add(chest.id)) failures.Add(LevelErrors.Describe(chest, $"chest id {chest.id} is used twice."));
            }
            foreach (var coin in All<Coin>())
                if (!coin.gameControl) failures.Add(LevelErrors.Describe(coin, "no gameControl link."));
            ids.Clear();
            var tips = All<Query>();
            int tipPictures = tips.Length > 0 ? TipPictures() : 0;
            foreach (var tip in tips)
            {
                if (!tip.gameControl) failures.Add(LevelErrors.Describe(tip, "no gameControl link."));
                if (!ids.Add(tip.id)) failures.Add(LevelErrors.Describe(tip, $"tip id {tip.id} is used twice."));
                if (tip.id < 1 || tip.id > tipPictures)
                    failures.Add(LevelErrors.Describe(tip, $"tip id {tip.id} is outside the HUD's tip pictures (1 to {tipPictures})."));
            }
            ids.Clear();
            foreach (var checkpoint in All<Checkpoint>())
            {
                if (!checkpoint.gc) failures.Add(LevelErrors.Describe(checkpoint, "no gc (GameControl) link."));
                if (!ids.Add(checkpoint.idCheckpoint)) failures.Add(LevelErrors.Describe(checkpoint, $"checkpoint id {checkpoint.idCheckpoint} is used twice."));
            }

            var kills = All<Trap>();
            foreach (var trap in kills) CheckSpawn(failures, trap, trap.spawn, kills);
            foreach (var arrow in All<TrapArrowFly>()) CheckSpawn(failures, arrow, arrow.spawn, kills);
            foreach (var axe in All<TrapAxeAuto>()) CheckCycle(failures, axe, axe.anima, axe.timer, "swing time (timer)");
            foreach (var spear in All<TrapSpearAuto>()) CheckCycle(failures, spear, spear.anima, spear.timer, "thrust time (timer)");
            foreach (var flame in All<TrapFlameThrowerAuto>()) CheckCycle(failures, flame, flame.anima, flame.timer, "burn time (timer)");
            foreach (var fan in All<PhysFan>())
            {
                var trigger = fan.GetComponent<Collider>();
                if (trigger is null || !(trigger.Bounds.Size.X > 0f)) failures.Add(LevelErrors.Describe(fan, "the fan's trigger has no width; its wind is undefined."));
            }

            foreach (var button in All<PhysToggleButton>())
                if (PhysPressButton.KindOf(button.controlObject, 4, out _) == 0)
                    failures.Add(LevelErrors.Describe(button, Unsupported(button.controlObject, "PhysJumper, PhysHidden, PhysMovingPlatform or TrapArrow")));
            foreach (var button in All<PhysToggleButtonDouble>())
            {
                if (PhysPressButton.KindOf(button.controlObject1, 3, out _) == 0)
                    failures.Add(LevelErrors.Describe(button, "controlObject1: " + Unsupported(button.controlObject1, "PhysJumper, PhysHidden or PhysMovingPlatform")));
                if (PhysPressButton.KindOf(button.controlObject2, 3, out _) == 0)
                    failures.Add(LevelErrors.Describe(button, "controlObject2: " + Unsupported(button.controlObject2, "PhysJumper, PhysHidden or PhysMovingPlatform")));
            }
            foreach (var trigger in All<PhysToggleTrigger>())
            {
                var target = trigger.controlObject;
                if (!target || (target!.GetComponent<PhysMovingPlatform>() is null && target.GetComponent<TrapFreeCrushDown>() is null))
                    failures.Add(LevelErrors.Describe(trigger, Unsupported(target, "PhysMovingPlatform or TrapFreeCrushDown")));
            }
            return failures;
        }

        private static void CheckEnding(List<string> failures, string file, LevelKind kind, int doors, TimelineTriggerStart[] cutScenes, int finishes)
        {
            if (kind == LevelKind.Race)
            {
                if (finishes == 0) failures.Add($"{file}: the race level has no FinishPoint; no one could finish it.");
                return;
            }
            if (doors > 0) return;
            foreach (var cutScene in cutScenes)
                if (cutScene.Mode == TimelineTriggerStart.AfterModeTimeLine.EndGame) return;
            failures.Add($"{file}: the level has neither a Door nor an EndGame cut-scene; it could never be won.");
        }

        private static void CheckCycle(List<string> failures, Component trap, AnimationCurve? curve, float time, string timeName)
        {
            if (curve is null) failures.Add(LevelErrors.Describe(trap, "the trap has no curve (anima)."));
            if (!(time > 0f)) failures.Add(LevelErrors.Describe(trap, $"the {timeName} is {time.ToString(CultureInfo.InvariantCulture)}, not above 0."));
        }

        private static void CheckSpawn(List<string> failures, Component kill, SceneObject? spawn, Trap[] kills)
        {
            if (!spawn)
            {
                failures.Add(LevelErrors.Describe(kill, "no spawn: a character it kills has nowhere to revive."));
                return;
            }
            var at = spawn!.Transform.Position;
            foreach (var volume in kills)
            {
                // A trap kills through its trigger colliders; a solid one on it only blocks.
                foreach (var collider in volume.GetComponents<Collider>())
                {
                    if (!collider.IsTrigger || !Touches(collider, at)) continue;
                    failures.Add(LevelErrors.Describe(kill, $"its spawn '{spawn.Name}' at {Format(at)} lies in the kill volume '{volume.Name}'; a revive there would kill again at once."));
                    return;
                }
            }
        }

        // Whether the capsule of a character standing at the point (its root there) meets the collider.
        private static bool Touches(Collider collider, Vector3 root)
        {
            for (float dy = -CapsuleHalfSegment; dy <= CapsuleHalfSegment + 1e-4f; dy += CapsuleHalfSegment / 2f)
            {
                var point = root + new Vector3(0f, dy, 0f);
                if (Vector3.DistanceSquared(collider.ClosestPoint(point), point) < CapsuleRadius * CapsuleRadius) return true;
            }
            return false;
        }

        private static string Unsupported(SceneObject? target, string kinds)
            => target ? $"'{target!.Name}' has no {kinds}; the switch drives nothing." : $"no object to drive (one with a {kinds}).";

        private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");

        /// <summary>How many tip pictures the HUD holds: tip ids run from 1 to this.</summary>
        private static int TipPictures()
        {
            var hud = Resources.Load<SceneObject>(Defines.UI.Game);
            var tips = hud ? hud!.GetComponentInChildren<GameQueryView>(includeInactive: true) : null;
            return tips?.iconForTips.Length ?? 0;
        }
    }
}

/*
 * Supplies the scripts, components, assets and plain types that the content tests name in their
 * JSON files. Together their fields cover the kinds of data a loader has to fill: numbers, enums,
 * nested records, lists, dictionaries and references to objects, components and assets. ResSwing
 * reports its callbacks to the static Probe list, which the tests read afterwards.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage;

namespace Stage.Tests.Resources
{
    /// <summary>What the test scripts saw, in order.</summary>
    public static class Probe
    {
        /// <summary>
        /// Shared by the whole process, so entries pile up until Clear is called; a test that
        /// compares the full list needs it empty at the start.
        /// </summary>
        public static readonly List<string> Events = new();

        public static void Clear() => Events.Clear();

        public static void Add(string e) => Events.Add(e);
    }

    public enum Mood
    {
        Calm = 0,
        Angry = 1,
        Sleepy = 2,
    }

    /// <summary>
    /// Each value is a separate bit, so they combine: Jump and Dash together are 5.
    /// </summary>
    [Flags]
    public enum Abilities
    {
        None = 0,
        Jump = 1,
        Swing = 2,
        Dash = 4,
    }

    /// <summary>A plain record nested in components and assets.</summary>
    public sealed class Stats
    {
        public int Hp = 10;
        /// <summary>
        /// Private but marked Serialize, which makes it data all the same; Speed lets a test read
        /// what was loaded.
        /// </summary>
        [Serialize] private float m_speed = 1f;
        public List<string> Notes = new();

        public float Speed => m_speed;
    }

    public struct Range2
    {
        public float Min;
        public float Max;
    }

    /// <summary>A script with every kind of field, recording its callbacks.</summary>
    public sealed class ResSwing : Script, IDataCallbacks
    {
        /// <summary>
        /// The initial values matter: a field that a file leaves out shows them, as with the swing
        /// on Other in the template tests, which gives no Power.
        /// </summary>
        public float Power = 1f;
        [Serialize] private int m_hits = 0;
        [Serialize] internal string Label = "none";
        public Mood Mood;
        public Abilities Abilities;
        public Vector3 Offset;
        public Quaternion Turn = Quaternion.Identity;
        public Color Tint = Color.White;
        public int[] Steps = Array.Empty<int>();
        public List<Vector2> Path = new();
        public Stats Stats = new();
        public Range2 Range;
        public Dictionary<string, int> Counts = new();
        public SceneObject? Target;
        public ResSwing? Partner;
        public Transform? Pivot;
        public TextAsset? Text;
        public Sprite? Icon;
        public SceneObject? Template;
        public TestSettings? Settings;

        // Not data: readonly, or a property.
        public readonly int Fixed = 3;

        /// <summary>
        /// Counts the OnAfterLoad calls on this instance. It is marked as not data, so it is not a
        /// value for content files to supply.
        /// </summary>
        [NotSerialized] public int AfterLoadCount;

        public int Hits => m_hits;

        public string Tag2 => Label;

        public void OnAfterLoad() => AfterLoadCount++;

        /// <summary>
        /// Required by IDataCallbacks; there is nothing to prepare before storing.
        /// </summary>
        public void OnBeforeStore()
        {
        }

        protected override void OnCreated() => Probe.Add($"created {SceneObject.Name}");

        protected override void OnEnabled() => Probe.Add($"enabled {SceneObject.Name}");

        protected override void OnStart() => Probe.Add($"start {SceneObject.Name}");
    }

    public interface ITestView
    {
        string Describe();
    }

    /// <summary>A component known by an interface, as views are.</summary>
    public sealed class ResView : Component, ITestView
    {
        public string Title = string.Empty;
        /// <summary>
        /// Typed by the interface, so a reference has to be matched by what the component
        /// implements and not by its exact class.
        /// </summary>
        public ITestView? Next;

        public string Describe() => Title;
    }

    /// <summary>A plain component with no callbacks.</summary>
    public sealed class ResNote : Component
    {
        public string Note = string.Empty;
        public ResNote? Other;
    }

    /// <summary>A component whose constructor throws once <see cref="Budget"/> instances have been made.</summary>
    public sealed class ResFragile : Component
    {
        /// <summary>
        /// Static, so a lowered value also applies to later tests until it is set again.
        /// </summary>
        public static int Budget = int.MaxValue;

        public ResFragile()
        {
            // Decrements first and then tests: with a budget of 2 the first two constructions
            // leave 1 and 0, and the third reaches -1 and throws. Further ones throw as well,
            // since the count stays below zero.
            if (--Budget < 0) throw new InvalidOperationException("fragile");
        }
    }

    /// <summary>A transform kind with fields of its own, as interface layout does.</summary>
    public sealed class ResBox : Transform
    {
        public Vector2 Size;
        public Vector2 Anchor = new(0.5f, 0.5f);
    }

    public sealed class TestSettings : DataAsset
    {
        [Serialize] private string m_serverUrl = "";
        public int Retries = 1;
        public Mood Mood;
        public Color Accent;
        public Vector3 Gravity;
        public Stats Stats = new();
        public List<int> Levels = new();
        /// <summary>
        /// Raised by OnAfterLoad and kept out of the data, like the counter in ResSwing.
        /// </summary>
        [NotSerialized] public int LoadedHookCalls;

        public string ServerUrl => m_serverUrl;

        protected override void OnAfterLoad() => LoadedHookCalls++;
    }

    /// <summary>Abstract builder base: fields of this type hold any derived builder.</summary>
    public abstract class TestBuilder : DataAsset
    {
        public int Weight = 1;
    }

    public sealed class LeafBuilder : TestBuilder
    {
        public string Reward = string.Empty;
    }

    public sealed class ChoiceBuilder : TestBuilder
    {
        /// <summary>
        /// The element type is abstract, so each entry has to keep its own class. Leaves and
        /// further choices can be mixed, which allows trees of any depth.
        /// </summary>
        public TestBuilder[] Children = Array.Empty<TestBuilder>();
        public TestBlocker? Blocker;
    }

    public abstract class TestBlocker : DataAsset
    {
    }

    public sealed class LevelBlocker : TestBlocker
    {
        public int Level;
    }

    public sealed class TestDropSystem : DataAsset
    {
        [Serialize] private TestBuilder[] m_drops = Array.Empty<TestBuilder>();

        public IReadOnlyList<TestBuilder> Drops => m_drops;
    }
}

namespace Stage.Tests.Resources.Left
{
    /// <summary>
    /// Shares its simple name with the class in the Right namespace, so the name Twin alone does
    /// not identify one type; the namespace is needed.
    /// </summary>
    public sealed class Twin : Stage.Component
    {
    }
}

namespace Stage.Tests.Resources.Right
{
    public sealed class Twin : Stage.Component
    {
    }
}

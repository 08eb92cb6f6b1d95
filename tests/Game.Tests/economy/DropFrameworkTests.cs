using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Ostrel.DropSystem;
using Ostrel.DropSystem.Builders;
using Xunit;
using DropSystemAsset = Ostrel.DropSystem.DropSystem;

namespace Game.Tests.Economy
{
    /// <summary>A context with counters in memory and draws the test gives (the float draw as a function of its range).</summary>
    public sealed class ScriptedDropContext : IDropBuilderContext
    {
        public readonly Dictionary<string, int> Counters = new();
        public Func<float, float, float> FloatDraw = (min, _) => min;
        public readonly List<(float min, float max)> FloatDraws = new();

        public int GetInt(string guid, int defaultValue) => Counters.TryGetValue(guid, out var v) ? v : defaultValue;

        public void SetInt(string guid, int value) => Counters[guid] = value;

        public float NextRandom(float min, float max)
        {
            FloatDraws.Add((min, max));
            return FloatDraw(min, max);
        }

        public int NextRandom(int min, int max) => min;
    }

    /// <summary>A leaf that builds its name, with a drop the test switches.</summary>
    public sealed class NamedDrop : DropBuilder
    {
        public bool Has = true;

        public override bool HasDrop(IDropBuilderContext context) => DropBlockerUtil.HasDrop(blockers, context) && Has;

        public override object Build(IDropBuilderContext context) => HasDrop(context) ? name : throw new NoDropException(name);
    }

    public sealed class SwitchBlocker : DropBlockerBase
    {
        public bool Blocked;
        public int Asked;

        public override bool IsBlocked(IDropBuilderContext context)
        {
            Asked++;
            return Blocked;
        }
    }

    public class DropFrameworkTests : EconomyTest
    {
        private readonly ScriptedDropContext m_context = new();

        private static NamedDrop Leaf(string name) => new() { Name = name };

        private static CountedRandomDropBuilder.LimitedDrop Counted(string guid, int count, DropBuilder drop) => new() { guid = guid, count = count, drop = drop };

        private static SequenceDropBuilder.LimitedDrop Step(string guid, int count, DropBuilder drop) => new() { guid = guid, count = count, drop = drop };

        private static CountedRandomDropBuilder ThreeAndOne(bool autoReset = true)
            => new(autoReset, Counted("a", 3, Leaf("A")), Counted("b", 1, Leaf("B"))) { Name = "table" };

        [Theory]
        [InlineData(0f, "A")]
        [InlineData(3f, "A")]
        [InlineData(3.0001f, "B")]
        [InlineData(4f, "B")]
        public void DrawBoundaries(float r, string built)
        {
            m_context.FloatDraw = (_, _) => r;
            Assert.Equal(built, ThreeAndOne().Build(m_context));
            Assert.Equal((0f, 4f), m_context.FloatDraws.Single());
            Assert.Equal(built == "A" ? 1 : 0, m_context.GetInt("a", 0));
        }

        [Fact]
        public void CountOneBoundaries()
        {
            var table = new CountedRandomDropBuilder(true, Counted("a", 1, Leaf("A")), Counted("b", 1, Leaf("B")));
            m_context.FloatDraw = (_, _) => 1f;
            Assert.Equal("A", table.Build(m_context));
            // Now "a" is spent: only "b" remains, and any r falls to it.
            Assert.Equal("B", table.Build(m_context));
        }

        [Fact]
        public void FullCycleThenAutoReset()
        {
            var table = ThreeAndOne();
            m_context.FloatDraw = (_, max) => max;
            var built = Enumerable.Range(0, 4).Select(_ => table.Build(m_context)).ToArray();
            Assert.Equal(new object[] { "B", "A", "A", "A" }, built);
            Assert.Equal((3, 1), (m_context.Counters["a"], m_context.Counters["b"]));
            // Merely asking starts the next cycle.
            Assert.True(table.HasDrop(m_context));
            Assert.Equal((0, 0), (m_context.Counters["a"], m_context.Counters["b"]));

            var once = ThreeAndOne(autoReset: false);
            for (var i = 0; i < 4; i++) once.Build(m_context);
            Assert.False(once.HasDrop(m_context));
            Assert.Equal("No drop at table", Assert.Throws<NoDropException>(() => once.Build(m_context)).Message);
            Assert.IsAssignableFrom<InvalidOperationException>(new NoDropException("x"));
        }

        [Fact]
        public void CompositeEdgeCases()
        {
            Assert.False(new CountedRandomDropBuilder(true).HasDrop(m_context));
            Assert.False(new SequenceDropBuilder(true).HasDrop(m_context));
            Assert.False(new CountedRandomDropBuilder(true, Counted("z", 0, Leaf("Z"))).HasDrop(m_context));

            // A vetoed child leaves the draw: the total is what the others have left.
            var vetoed = Leaf("A");
            vetoed.Has = false;
            var table = new CountedRandomDropBuilder(true, Counted("a", 3, vetoed), Counted("b", 2, Leaf("B")));
            m_context.FloatDraw = (_, _) => 0f;
            Assert.Equal("B", table.Build(m_context));
            Assert.Equal((0f, 2f), m_context.FloatDraws.Last());
            // The only entry with count left is vetoed: no entry can drop, so the cycle restarts for all.
            m_context.Counters["b"] = 2;
            m_context.Counters["a"] = 1;
            Assert.True(table.HasDrop(m_context));
            Assert.Equal((0, 0), (m_context.Counters["a"], m_context.Counters["b"]));

            // The composite's own veto resets nothing, whatever its children could give.
            var blocker = new SwitchBlocker { Blocked = true };
            table.blockers = new DropBlockerBase?[] { null, blocker, new SwitchBlocker() };
            m_context.Counters["b"] = 2;
            Assert.False(table.HasDrop(m_context));
            Assert.Equal(2, m_context.Counters["b"]);
            Assert.Equal(0, ((SwitchBlocker)table.blockers[2]!).Asked);
            blocker.Blocked = false;
            Assert.True(table.HasDrop(m_context));
            Assert.True(DropBlockerUtil.HasDrop(null, m_context));
        }

        [Fact]
        public void SequenceAndRepeat()
        {
            var first = Leaf("first");
            var sequence = new SequenceDropBuilder(true, Step("s0", 0, first), Step("s1", 2, Leaf("second")));
            Assert.Equal(new object[] { "first", "first", "first" }, Enumerable.Range(0, 3).Select(_ => sequence.Build(m_context)));
            Assert.Equal(3, m_context.Counters["s0"]);
            first.Has = false;
            Assert.Equal(new object[] { "second", "second" }, Enumerable.Range(0, 2).Select(_ => sequence.Build(m_context)));
            // Both spent or vetoed: the reset starts the second entry again.
            Assert.Equal("second", sequence.Build(m_context));

            var repeat = new RepeatDropBuilder(2, Leaf("r"), "rep") { Name = "repeat" };
            Assert.Equal("r", repeat.Build(m_context));
            Assert.Equal("r", repeat.Build(m_context));
            Assert.False(repeat.HasDrop(m_context));
            Assert.Equal("No drop at repeat", Assert.Throws<NoDropException>(() => repeat.Build(m_context)).Message);
            Assert.Equal(2, repeat.GetDropCount(m_context));
            Assert.False(new RepeatDropBuilder(0, Leaf("never")).HasDrop(m_context));

            var guids = new List<string>();
            ((IDropGuidOwner)sequence).CollectGuids(guids);
            repeat.CollectGuids(guids);
            Assert.Equal(new[] { "s0", "s1", "rep" }, guids);
            Assert.Equal(36, new CountedRandomDropBuilder.LimitedDrop().guid.Length);
        }

        [Fact]
        public void CounterIsWrittenBeforeAFailingChild()
        {
            var failing = new SequenceDropBuilder(true, Step("child", 1, new Failing())) { Name = "broken" };
            var table = new RepeatDropBuilder(1, failing, "top");
            var e = Assert.Throws<FormatException>(() => table.Build(m_context));
            Assert.Equal("child failed", e.Message);
            Assert.Equal((1, 1), (m_context.Counters["top"], m_context.Counters["child"]));
        }

        private sealed class Failing : DropBuilder
        {
            public override bool HasDrop(IDropBuilderContext context) => true;

            public override object Build(IDropBuilderContext context) => throw new FormatException("child failed");
        }

        [Fact]
        public void LargeCountsAndRoundingAreMended()
        {
            var table = new CountedRandomDropBuilder(true, Counted("a", int.MaxValue, Leaf("A")), Counted("b", int.MaxValue, Leaf("B")));
            m_context.FloatDraw = (_, max) => max;
            Assert.Equal("B", table.Build(m_context));
            Assert.Equal(2f * int.MaxValue, m_context.FloatDraws.Single().max);
            m_context.FloatDraw = (_, _) => 1f;
            Assert.Equal("A", table.Build(m_context));

            // A draw a hair above the total (float rounding) still falls to the last candidate.
            var fresh = new ScriptedDropContext { FloatDraw = (_, max) => max * 1.0000001f };
            Assert.Equal("B", ThreeAndOne().Build(fresh));
            Assert.True(fresh.FloatDraw(0, 4) > 4f);
        }

        [Fact]
        public void DropSystemFindsTablesByName()
        {
            var system = new DropSystemAsset(null, Leaf("Roulette"), Leaf("roulette"), Leaf("Roulette"));
            Assert.Same(system.drops[1], system.GetDrop("Roulette"));
            Assert.Equal("Drop with name Chest not exists", Assert.Throws<ArgumentException>(() => system.GetDrop("Chest")).Message);
        }

        private DropSystemAsset LoadTree(string subAssets, string tables = "[{'$ref': 'top'}]")
        {
            var file = "Drops" + m_trees++;
            WriteContent("system/" + file + ".asset.json", "{'type': 'Ostrel.DropSystem.DropSystem', 'fields': {'m_drops': " + tables + "}, 'subAssets': [" + subAssets + "]}");
            return Stage.Resources.Load<DropSystemAsset>("system/" + file)!;
        }

        private int m_trees;

        private const string Gold = "{'name': 'gold', 'type': 'GoldDropBuilder', 'fields': {'m_minGold': 5, 'm_maxGold': 5}}";

        [Theory]
        [InlineData("{'guid': 'g1', 'drop': {'$ref': 'gold'}}, {'guid': 'g1', 'drop': {'$ref': 'gold'}}", "entry 1 of \"top\" repeats the guid g1 of entry 0 of \"top\"")]
        [InlineData("{'guid': '', 'drop': {'$ref': 'gold'}}", "entry 0 of \"top\" has no guid")]
        [InlineData("{'guid': 'g1'}", "entry 0 of \"top\" has no child")]
        [InlineData("null", "entry 0 of \"top\" has no child")]
        [InlineData("{'guid': 'g1', 'drop': {'$ref': 'top'}}", "\"top\" is among its own descendants")]
        public void BadTreesAreRefused(string entries, string problem)
        {
            var e = Assert.Throws<InvalidDataException>(() => LoadTree("{'name': 'top', 'type': 'CountedRandomDropBuilder', 'fields': {'m_drops': [" + entries + "]}}, " + Gold));
            Assert.Equal("Drop system Drops0, table \"top\": " + problem, e.Message);
        }

        [Fact]
        public void SharedBranchesAndAbsentBlockersAreAllowed()
        {
            var system = LoadTree(
                "{'name': 'top', 'type': 'SequenceDropBuilder', 'fields': {'blockers': [null], 'm_drops': [{'guid': 'g1', 'drop': {'$ref': 'shared'}}]}}, "
                + "{'name': 'other', 'type': 'RepeatDropBuilder', 'fields': {'m_guid': 'g2', 'm_dropCount': 3, 'm_drop': {'$ref': 'shared'}}}, "
                + "{'name': 'shared', 'type': 'CountedRandomDropBuilder', 'fields': {'m_drops': [{'guid': 'g3', 'count': 2, 'drop': {'$ref': 'gold'}}]}}, " + Gold,
                "[{'$ref': 'top'}, {'$ref': 'other'}]");
            Assert.Equal(new[] { "top", "other" }, system.drops.Select(d => d!.name));
            // A cycle deeper down names the builder that meets itself again.
            var e = Assert.Throws<InvalidDataException>(() => LoadTree("{'name': 'top', 'type': 'RepeatDropBuilder', 'fields': {'m_guid': 'r', 'm_drop': {'$ref': 'mid'}}}, "
                + "{'name': 'mid', 'type': 'SequenceDropBuilder', 'fields': {'m_drops': [{'guid': 's', 'drop': {'$ref': 'top'}}]}}", "[{'$ref': 'mid'}]"));
            Assert.Equal("Drop system Drops1, table \"mid\": \"mid\" is among its own descendants", e.Message);
        }
    }
}

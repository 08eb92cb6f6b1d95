using System.Collections.Generic;
using Ostrel.Signals;
using Xunit;

namespace Game.Tests.Core.Async
{
    /// <summary>What a slot keeps of a typed emit stays as it was given, however many emits follow.</summary>
    public class SignalValueTests
    {
        private enum Mood
        {
            Calm,
            Glad,
            Cross,
        }

        private readonly record struct Spot(int X, float Y);

        public static TheoryData<string, int> Kinds()
        {
            var data = new TheoryData<string, int>();
            foreach (var kind in new[] { "int", "large int", "float", "bool", "enum", "struct" })
                for (int arity = 1; arity <= 3; arity++) data.Add(kind, arity);
            return data;
        }

        [Theory]
        [MemberData(nameof(Kinds))]
        public void KeptArgumentsStayAsTheyWereAndStayFindable(string kind, int arity)
        {
            switch (kind)
            {
                case "int": Check(new[] { 1, 2, 3, -7 }, arity); break;
                case "large int": Check(new[] { 100_000, 100_001, -100_000, int.MaxValue }, arity); break;
                case "float": Check(new[] { 1.5f, 2.5f, -0.25f, 1e9f }, arity); break;
                case "bool": Check(new[] { true, false, false, true }, arity); break;
                // An undefined value past the shared range takes a box of its own.
                case "enum": Check(new[] { Mood.Glad, Mood.Cross, Mood.Calm, (Mood)4096 }, arity); break;
                default: Check(new[] { new Spot(1, 0.5f), new Spot(2, 1.5f), new Spot(3, -1f), new Spot(1, 0.5f) }, arity); break;
            }
        }

        /// <summary>
        /// Emits each value (the later places take the values after it), a slot keeping every argument object and a set
        /// holding it; then every kept object still reads its value, and the set still finds it.
        /// </summary>
        private static void Check<T>(T[] values, int arity) where T : notnull
        {
            var s = new Signal();
            var kept = new List<object?>();
            var set = new HashSet<object>();
            s.Connect(args =>
            {
                foreach (var a in args)
                {
                    kept.Add(a);
                    set.Add(a!);
                }
            }, -1);
            for (int i = 0; i < values.Length; i++)
            {
                T a = values[i], b = values[(i + 1) % values.Length], c = values[(i + 2) % values.Length];
                if (arity == 1) s.Emit(a);
                else if (arity == 2) s.Emit(a, b);
                else s.Emit(a, b, c);
            }
            Assert.Equal(values.Length * arity, kept.Count);
            for (int i = 0; i < values.Length; i++)
                for (int j = 0; j < arity; j++)
                {
                    var got = kept[i * arity + j]!;
                    var expected = values[(i + j) % values.Length];
                    Assert.Equal(expected, (T)got);
                    Assert.Contains(got, set);
                    Assert.Contains(expected, set);
                }
        }

        [Fact]
        public void ANestedEmitKeepsTheOuterEmitsValues()
        {
            var s = new Signal();
            var first = new List<object?>();
            var second = new List<object?>();
            s.Connect(args =>
            {
                first.Add(args[0]);
                first.Add(args[1]);
                if ((int)args[0]! == 1) s.Emit(2, new Spot(2, 2f));
            });
            s.Connect(args =>
            {
                second.Add(args[0]);
                second.Add(args[1]);
            });
            s.Emit(1, new Spot(1, 1f));
            s.Emit(3, new Spot(3, 3f));
            Assert.Equal(new object[] { 1, new Spot(1, 1f), 2, new Spot(2, 2f), 3, new Spot(3, 3f) }, first);
            Assert.Equal(new object[] { 2, new Spot(2, 2f), 1, new Spot(1, 1f), 3, new Spot(3, 3f) }, second);
        }
    }
}

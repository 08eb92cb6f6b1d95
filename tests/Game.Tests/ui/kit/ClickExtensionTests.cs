/*
 * Checks the Click extensions that bind a callback to one button or to several, with a debounce
 * between accepted clicks. A callback is first asked for an action, which is then run, and both
 * steps are written to m_record so that a test can compare their exact order. Time is moved by
 * stepping the world, which makes the gaps between clicks exact.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Ostrel.UI;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Kit
{
    public class ClickExtensionTests : GameTest
    {
        private readonly List<string> m_record = new();

        private static Button MakeButton(string name)
        {
            var obj = new SceneObject(name);
            obj.AddComponent<LayoutRect>();
            return obj.AddComponent<Button>();
        }

        /// <summary>A callback that records being asked and gives an action recording its run, or none for "n".</summary>
        private Func<Action?> Callback(string name) => () =>
        {
            m_record.Add("ask " + name);
            if (name == "n") return null;
            return () => m_record.Add("run " + name);
        };

        /// <summary>Clicks written "time:button", on buttons a, b and n (whose callback gives no action).</summary>
        public static TheoryData<string, string> Sequences => new()
        {
            { "1.0:a 1.3:b", "ask a, run a" },
            { "1.0:a 1.4:b", "ask a, run a, ask b, run b" },
            { "1.0:a 2.5:a", "ask a, run a, ask a, run a" },
            { "0.3:a 0.5:b", "ask b, run b" },
            { "1.0:n 1.2:a 1.5:a", "ask n, ask a, run a" },
        };

        [Theory]
        [MemberData(nameof(Sequences))]
        public void OneDebounceHoldsForEveryBoundButton(string clicks, string expected)
        {
            var buttons = new Dictionary<string, Button>();
            foreach (var name in new[] { "a", "b", "n" })
            {
                buttons[name] = MakeButton(name);
                buttons[name].Click(Callback(name));
            }
            foreach (var click in clicks.Split(' '))
            {
                var parts = click.Split(':');
                // The invariant culture keeps "1.3" readable on machines whose decimal sign is a
                // comma.
                float at = float.Parse(parts[0], CultureInfo.InvariantCulture);
                // Turns the written absolute time into a step: for "1.0:a 1.3:b" the steps are 1.0
                // and 0.3. The times in a row must therefore ascend.
                World.Step(at - Clock.UnscaledTime);
                buttons[parts[1]].Click();
            }
            Assert.Equal(expected, string.Join(", ", m_record));
        }

        [Fact]
        public void ButtonsSharingOneListenerShareItsDebounce()
        {
            var a = MakeButton("a");
            var b = MakeButton("b");
            new[] { a, b }.Click(Callback("shared"));
            // Moves past the opening window, in which even a first click is dropped.
            World.Step(1f);
            a.Click();
            World.Step(0.5f);
            b.Click();
            Assert.Equal("ask shared, run shared, ask shared, run shared", string.Join(", ", m_record));
        }

        [Fact]
        public void MissingButtonsOrCallbacksBindNothing()
        {
            var a = MakeButton("a");
            var gone = MakeButton("gone");
            // The reference to the destroyed button is not null, yet binding must treat it as
            // missing.
            StageObject.DestroyImmediate(gone.SceneObject);

            Assert.Equal("buttons", Assert.Throws<ArgumentNullException>(() => new[] { a, null! }.Click(Callback("a"))).ParamName);
            Assert.Equal("buttons", Assert.Throws<ArgumentNullException>(() => new[] { a, gone }.Click(Callback("a"))).ParamName);
            Assert.Equal("buttons", Assert.Throws<ArgumentNullException>(() => ((Button[])null!).Click(Callback("a"))).ParamName);
            Assert.Equal("button", Assert.Throws<ArgumentNullException>(() => ((Button)null!).Click(Callback("a"))).ParamName);
            Assert.Equal("callback", Assert.Throws<ArgumentNullException>(() => a.Click(null!)).ParamName);
            Assert.Equal("callback", Assert.Throws<ArgumentNullException>(() => new[] { a }.Click(null!)).ParamName);
            // Button a came first in two rejected arrays and still has no listener, so the whole
            // array is checked before anything is bound.
            Assert.Equal(0, a.Clicked.ListenerCount);
        }
    }
}

/*
 * Tests the two popups with a text field: a general input box that hands its text to a callback,
 * and the name box that edits the account's user name. The constructor puts a probe scene at the
 * bottom of the router, so each alert opens over another screen. Tests push an alert, type through
 * the simulator or set the field directly, tap a button after the debounce, then check the
 * callback and the account.
 */
using System.Collections.Generic;
using Game.Tests.Ui.Scenes;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    public class InputAlertTests : ShellScreenTest
    {
        private readonly List<string> m_answers = new();

        public InputAlertTests()
        {
            ScreenBelow();
            Router.Push(() => new ProbeScene());
        }

        private static InputField FieldOf(Component view) => AlertTests.Part<InputField>(view, "Input");

        /// <summary>
        /// Tests call this before pushing the name alert, whose field then starts with this name
        /// and whose confirm button writes to this account.
        /// </summary>
        private IAccount StartAccount(string name)
        {
            var account = Start();
            Locator.Register<IAccount>(account);
            account.SetUserName(name);
            return account;
        }

        [Fact]
        public void InputAlertReturnsText()
        {
            var alert = Router.Push(() => new AlertInputBoxScene("Promo code", "Enter the code from the letter", "Codes are eight letters long",
                "WINTER", "Apply", "Cancel", m_answers.Add));
            var field = FieldOf(alert.view);
            Frames(15);
            Assert.Equal("WINTER", field.Text);
            // Typing appends to the initial text, so "WINTER" becomes "WINTER24".
            TouchSimulator.Type("24");
            Assert.Equal("WINTER24", field.Text);
            using (var picture = ScreenPicture.Take())
                picture.Save("alert-input");

            // Back must not dismiss the alert: it stays the active scene and gives no answer.
            alert.Back();
            Assert.Same(alert, Router.activeScene);
            PastDebounce();
            TouchSimulator.Tap(AlertTests.ButtonOf(alert.view, "Positive"));
            field.Text = "SPRING";
            PastDebounce();
            // The negative button also delivers the field's current text, so the callback receives
            // "SPRING" and cannot tell from the text which button was tapped.
            TouchSimulator.Tap(AlertTests.ButtonOf(alert.view, "Negative"));
            Assert.Equal(new[] { "WINTER24", "SPRING" }, m_answers);
        }

        [Fact]
        public void NameAlert()
        {
            var account = StartAccount("Ann");
            // Counts runs of the callback, which both buttons trigger whether or not the name
            // changes.
            int done = 0;
            var alert = Router.Push(() => new NameAlertBox(() => done++));
            var field = FieldOf(alert.view);
            Assert.False(field.IsFocused);
            // The show animation brings the popup on screen in the first frame; its field takes the focus at the next tick.
            Frame();
            Assert.Equal("Ann", field.Text);
            Assert.False(field.IsFocused);
            Frame();
            Assert.True(field.IsFocused);
            Assert.True(OnScreenKeyboard.IsVisible);
            Frames(15);
            using (var picture = ScreenPicture.Take())
                picture.Save("alert-name");

            // Refused characters never show; a paste keeps the first 16 valid ones.
            TouchSimulator.Type(" ");
            TouchSimulator.Type("é");
            Assert.Equal("Ann", field.Text);
            TouchSimulator.Type("a-1");
            // The letter, dash and digit are all accepted after "Ann", giving "Anna-1".
            Assert.Equal("Anna-1", field.Text);
            // Setting the text directly passes the same filter as typing: of these 20 letters, A
            // to P remain.
            field.Text = "ABCDEFGHIJKLMNOPQRST";
            Assert.Equal("ABCDEFGHIJKLMNOP", field.Text);

            // Back is ignored; the negative button leaves the name as it was.
            alert.Back();
            Assert.Same(alert, Router.activeScene);
            PastDebounce();
            TouchSimulator.Tap(AlertTests.ButtonOf(alert.view, "Negative"));
            Assert.Equal(1, done);
            Assert.Equal("Ann", account.userName.value);

            // Empty after filtering: confirming keeps the old name.
            field.Text = "   ";
            Assert.Equal("", field.Text);
            PastDebounce();
            TouchSimulator.Tap(AlertTests.ButtonOf(alert.view, "Positive"));
            Assert.Equal(2, done);
            Assert.Equal("Ann", account.userName.value);

            // Exactly 16 characters, so it fits the limit whole, and it shows that underscores and
            // "!" are accepted.
            field.Text = "Bob_the_Builder!";
            PastDebounce();
            TouchSimulator.Tap(AlertTests.ButtonOf(alert.view, "Positive"));
            Assert.Equal(3, done);
            Assert.Equal("Bob_the_Builder!", account.userName.value);
        }

        [Fact]
        public void TheNameAlertsTextsFollowTheLanguage()
        {
            StartAccount("Ann");
            var alert = Router.Push(() => new NameAlertBox(() => { }));
            var title = AlertTests.Part<TextLabel>(alert.view, "Title");
            Frame();
            Assert.Equal("Your name", title.Text);
            // The locale changes while the alert is open; its title and button must be
            // retranslated within one frame, without reopening.
            Ostrel.Localization.Localization.SetLocale("ru");
            Frame();
            Assert.Equal("Ваше имя", title.Text);
            Assert.Equal("Сохранить", AlertTests.Part<TextLabel>(alert.view, "Positive/Button/Text").Text);
        }
    }
}

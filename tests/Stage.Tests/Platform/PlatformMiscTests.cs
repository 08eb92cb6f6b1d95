/*
 * Covers three unrelated static services: LocalNotifications, LinkOpener and Locale. Each test
 * calls the service directly and then reads the outcome from its public state, and for the first
 * two also from the log. The expected values rely on each test starting with nothing pending, no
 * link opened and the locale en-US.
 */
using System;
using System.Linq;
using Xunit;

namespace Stage.Tests.Platform
{
    public sealed class LocalNotificationsTests : PlatformTest
    {
        [Fact]
        public void ScheduledNotificationsArePendingUntilCancelledAndAnIdentifierScheduledAgainReplacesIt()
        {
            // The clock is set so that due times are exact: 12:00 plus five minutes must give
            // 12:05 below.
            WallClock.Set(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
            var color = new Color(0.2f, 0.26666668f, 0.26666668f, 1f);
            LocalNotifications.Schedule(new LocalNotification(1, TimeSpan.FromMinutes(5), "Ostrel", "Bonus ready")
            {
                Vibrate = false,
                Lights = false,
                SmallIcon = "icon_bonus",
                SmallIconColor = color,
            });
            LocalNotifications.Schedule(new LocalNotification(2, TimeSpan.FromMinutes(30), "Ostrel", "Daily bonus"));
            LocalNotifications.Schedule(new LocalNotification(3, TimeSpan.FromMinutes(1), "Ostrel", "Energy full") { TickerText = "Energy!" });

            // Cancel tells whether something was pending, so the second call for the same
            // identifier gives false.
            Assert.True(LocalNotifications.Cancel(2));
            Assert.False(LocalNotifications.Cancel(2));
            // Identifier 3 is still pending here, so this must take its place and not add a second
            // entry.
            LocalNotifications.Schedule(new LocalNotification(3, TimeSpan.FromMinutes(10), "Ostrel", "Energy full again"));

            var pending = LocalNotifications.Pending;
            Assert.Equal(new[] { 1, 3 }, pending.Select(p => p.Id));
            Assert.Equal(new DateTime(2026, 1, 1, 12, 5, 0, DateTimeKind.Utc), pending[0].DueUtc);
            var first = pending[0].Notification;
            // Sound was not set and is on by default; the ticker text was not set either and falls
            // back to the notification's text.
            Assert.True(first.Sound);
            Assert.Equal("Bonus ready", first.TickerText);
            Assert.Equal("icon_bonus", first.SmallIcon);
            Assert.Equal(color, first.SmallIconColor);
            Assert.Equal("Energy full again", LocalNotifications.Find(3)!.Notification.Text);
            Assert.True(Log.Contains("Notification 2 cancelled."));
            // A negative delay is refused by the constructor, before anything can be scheduled.
            Assert.Throws<ArgumentOutOfRangeException>(() => new LocalNotification(4, TimeSpan.FromSeconds(-1), "t", "x"));
        }
    }

    public sealed class LinkOpenerTests : PlatformTest
    {
        /// <summary>
        /// The scheme alone decides, whatever its case. Text that names no scheme is refused too,
        /// and no https is put in front of it.
        /// </summary>
        [Theory]
        [InlineData("https://example.com/store?id=1", true)]
        [InlineData("http://example.com", true)]
        [InlineData("HTTPS://EXAMPLE.COM/A", true)]
        [InlineData("file:///etc/passwd", false)]
        [InlineData("javascript:alert(1)", false)]
        [InlineData("ftp://example.com/x", false)]
        [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
        [InlineData("//example.com/path", false)]
        [InlineData("example.com", false)]
        [InlineData("", false)]
        [InlineData(null, false)]
        public void OnlyHttpAndHttpsLinksAreOpened(string? url, bool opened)
        {
            Uri? handed = null;
            LinkOpener.Handler = u => handed = u;

            Assert.Equal(opened, LinkOpener.Open(url));

            // The return value, the list of opened links, the handler and the log must agree, so a
            // refused link leaves no trace of being opened.
            Assert.Equal(opened ? 1 : 0, LinkOpener.Opened.Count);
            Assert.Equal(opened, handed is not null);
            Assert.Equal(opened, Log.Contains("Opening link"));
        }
    }

    public sealed class LocaleTests : PlatformTest
    {
        [Theory]
        [InlineData("en_US.UTF-8", "en-US")]
        [InlineData("ru", "ru")]
        [InlineData("pt-br", "pt-BR")]
        [InlineData("de_DE@euro", "de-DE")]
        [InlineData("zh-Hans-CN", "zh")]
        public void NamesBecomeLanguageTags(string text, string expected)
        {
            // Setting the name normalises it: en_US.UTF-8 loses the part from the dot, de_DE@euro
            // the part from the at sign, and the region becomes upper case. In zh-Hans-CN the
            // second part is no region, so only the language is kept.
            Locale.Name = text;

            Assert.Equal(expected, Locale.Name);
            Assert.Equal(expected.Split('-')[0], Locale.LanguageCode);
        }

        [Theory]
        [InlineData("")]
        [InlineData("1234")]
        [InlineData("e")]
        public void TextThatNamesNoLocaleIsRefused(string text)
        {
            Assert.Throws<ArgumentException>(() => Locale.Name = text);
            // A refused name leaves the earlier one in force.
            Assert.Equal("en-US", Locale.Name);
            Assert.Equal("US", Locale.RegionCode);
        }
    }
}

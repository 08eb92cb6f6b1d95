/*
 * Exercises the currency strip from model to pixels: a test changes model flags, the account, the
 * energy atoms or the offer, lets frames pass, then reads labels, alphas, scales, particles or a
 * screen picture. Each test opens its own header through the helpers inherited from HeaderTest,
 * which also supply an account holding 200 gold and 5 tickets. Visible changes play out over
 * several frames, so what an assertion means depends on the number of frames run before it.
 * OnScreen turns a layout rectangle into the region that the picture checks sample.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Economy;
using Ostrel.Shell;
using TamrelFramework;
using Ostrel.UI;
using Stage;
using Tests.Shared;
using Xunit;
using Localization = Ostrel.Localization.Localization;

namespace Game.Tests.Ui.Header
{
    public class CurrenciesViewTests : HeaderTest
    {
        [Fact]
        public void TheFirstRenderHidesTheCountersAndAFlagAnimatesOnlyWhenItChanges()
        {
            var model = NewModel();
            var header = OpenHeader(model);
            var gold = Counter(header, "Gold");
            Frames(15);
            Assert.All(new[] { "Gold", "Ticket", "Energy" }, n => Assert.False(Counter(header, n).SceneObject.ActiveSelf));
            Assert.False(header.Transform.Find("Strip/Back")!.SceneObject.ActiveSelf);
            Assert.False(header.Transform.Find("Strip/BadInternet")!.SceneObject.ActiveSelf);

            var shown = new List<bool>();
            // Subscribed only after the first 15 frames, so whatever the opening render raised is
            // not in the list.
            gold.onShown.AddListener(shown.Add);
            model.SetGoldVisible(true);
            Frame();
            // Setting the same value again, together with a change to another flag, renders the
            // strip once more. The list must still hold a single true, which shows that gold is
            // compared with its own last value.
            model.SetGoldVisible(true);
            model.SetBackVisible(true);
            Frame();
            Assert.Equal(new[] { true }, shown);
            Frames(15);
            Assert.True(gold.SceneObject.ActiveSelf);
            Assert.True(header.Transform.Find("Strip/Back")!.SceneObject.ActiveSelf);
            Assert.Equal("200", Label(gold, "Amount").Text);
        }

        [Fact]
        public void AnUpdateAfterAFreezeShowsTheNewAmountWithAPop()
        {
            var model = NewModel();
            var header = OpenHeader(model);
            model.SetGoldVisible(true);
            Frames(20);
            var amount = Label(Counter(header, "Gold"), "Amount");
            Assert.Equal(Vector3.One, amount.Transform.LocalScale);

            // The award is booked on the account at once, but the label must stay at 200 until
            // UpdateAmounts; then it reads 200 + 25 = 225.
            model.FreezeAmounts();
            Account.AddAward(AwardDef.NewGoldAward(25));
            Frames(2);
            Assert.Equal("200", amount.Text);

            model.UpdateAmounts();
            Frame();
            Assert.Equal("225", amount.Text);
            // The scale is sampled one frame after the update, while the pop is under way. Eleven
            // frames later it must be exactly one again, so a pop lasting longer than 12 frames
            // fails here.
            Assert.True(amount.Transform.LocalScale.X > 1.05f, "popped: " + amount.Transform.LocalScale);
            Frames(11);
            Assert.Equal(Vector3.One, amount.Transform.LocalScale);
        }

        [Fact]
        public void TheButtonsReachTheModelCurrentAtClickTime()
        {
            var model = NewModel();
            var header = OpenHeader(model);
            model.SetBackVisible(true);
            model.SetTicketVisible(true);
            Frames(30);
            int backs = 0;
            // Assigned after the header was opened and rendered. A view that copied the delegate
            // while binding would miss it and leave backs at 0.
            model.onBackClick = () => backs++;
            header.Transform.Find("Strip/Back")!.SceneObject.GetComponent<Button>()!.Click();
            Frames(25);
            header.Transform.Find("Strip/Ticket/Add")!.SceneObject.GetComponent<Button>()!.Click();
            Assert.Equal(1, backs);
            // NewModel hands Added.Add to the model, so the Add button's click arrives here as the
            // currency's key.
            Assert.Equal(new[] { "ticket" }, Added);

            // The energy timer runs under its amount; the toast lands in its label.
            Assert.Equal("2:05", Label(Counter(header, "Energy"), "Message").Text);
            var toast = Label(header, "Strip/Toast");
            Assert.Equal(0f, toast.Alpha);
            header.Toast("Operation not available");
            // Checked with no frame in between: the text is set within the Toast call, while the
            // alpha needs frames to rise to 1 and, 100 frames later, is back at 0.
            Assert.Equal("Operation not available", toast.Text);
            Frames(15);
            Assert.Equal(1f, toast.Alpha);
            Frames(100);
            Assert.Equal(0f, toast.Alpha);
        }

        [Fact]
        public void TheOfferFollowsItsFlagThroughTheAnimator()
        {
            var model = NewModel();
            var header = OpenHeader(model);
            var button = header.Transform.Find("Strip/AdOffer/Button")!.SceneObject;
            Frames(3);
            Assert.False(button.ActiveSelf);
            // Only the offer's state changes here, not the model: the strip follows it by setting
            // the animator's Active flag, and the button's active state follows within the same
            // three frames.
            Offer.EnterVisible();
            Frames(3);
            Assert.True(header.Transform.Find("Strip/AdOffer")!.SceneObject.GetComponent<Animator>()!.GetBool("Active"));
            Assert.True(button.ActiveSelf);
            Frames(25);
            // Nothing in the test calls EnterHidden after this, so the click alone has to take the
            // button away.
            button.GetComponent<Button>()!.Click();
            Frames(3);
            Assert.False(button.ActiveSelf);
        }

        [Fact]
        public void ACurrencyOtherThanTheThreeIsIgnored()
        {
            var model = NewModel();
            var header = OpenHeader(model);
            model.SetGoldVisible(true);
            Frames(15);
            var coins = Counter(header, "Gold").Transform.Find("Coins")!.SceneObject.GetComponent<ParticleSystem>()!;
            // Keys are matched whole and by case: "gold_pack" and "Gold" emit nothing, and only
            // "gold" gives the five particles.
            header.SimulateCurrency("gold_pack", 5, new Vector3(100, 100, 0), CurrencyPositionType.Legacy);
            header.SimulateCurrency("Gold", 5, new Vector3(100, 100, 0), CurrencyPositionType.Legacy);
            Assert.Equal(0, coins.ParticleCount);
            header.SimulateCurrency("gold", 5, new Vector3(100, 100, 0), CurrencyPositionType.Legacy);
            // No frame passes after the call, so on a counter that is already shown the burst is
            // emitted immediately.
            Assert.Equal(5, coins.ParticleCount);
        }

        [Fact]
        public void AFlyInOnAHiddenCounterWaitsForItsController()
        {
            var model = NewModel();
            var header = OpenHeader(model);
            Frames(15);
            var coins = Counter(header, "Gold").Transform.Find("Coins")!;
            var system = coins.SceneObject.GetComponent<ParticleSystem>()!;
            // Kept to show that a screen point replaces only X and Y: the emitter moves to (375,
            // 600) and stays at its old depth.
            float depth = coins.Position.Z;

            // Without a camera the screen point lies on the canvas plane as it is.
            header.SimulateCurrency("gold", 4, new Vector3(375, 600, 0), CurrencyPositionType.ScreenPoint);
            // The emitter is already moved while the counter is hidden, but the four particles
            // stay pending.
            Frame();
            Assert.Equal(0, system.ParticleCount);
            Assert.Equal(new Vector3(375, 600, depth), coins.Position);

            // The show activates the counter during a frame's update; its controller emits in that frame's late update.
            model.SetGoldVisible(true);
            // Stops at the first frame that finds the coins active, so the next assertion allows
            // no extra frame between activation and emission.
            Assert.True(FramesUntil(() => coins.SceneObject.ActiveInHierarchy));
            Assert.Equal(4, system.ParticleCount);
        }

        [Fact]
        public void ThePictureShowsTheStripWithItsCounters()
        {
            var model = NewModel();
            var header = OpenHeader(model);
            model.SetGoldVisible(true);
            model.SetTicketVisible(true);
            model.SetEnergyVisible(true);
            model.SetBackVisible(true);
            model.SetSettingsVisible(true);
            Offer.EnterVisible();
            Frames(20);
            header.Toast("Operation not available");
            Frames(15);

            using var picture = ScreenPicture.Take();
            picture.Save("header");
            // Measured while the counter is shown and reused for the second picture, where the
            // same region must contain no white at all.
            var box = OnScreen((LayoutRect)Label(Counter(header, "Gold"), "Amount").Transform);
            // The lower bound proves that glyphs were drawn, and the upper one that the region is
            // not simply filled with white.
            Assert.InRange(picture.ShareNear(Color.White, box, 0.15f), 0.03f, 0.6f);
            // The coin sprite: gold a third in from its left, beside the white slot at its middle.
            var coin = OnScreen((LayoutRect)Counter(header, "Gold").Transform.Find("Icon")!);
            // With an icon 40 wide, the sample lies 12 from its left edge at mid-height, clear of
            // the slot in the middle.
            Assert.True(ScreenPicture.Near(new Color(0xF5 / 255f, 0xC5 / 255f, 0x42 / 255f), picture.ColorAt(coin.X + coin.Width * 0.3f, coin.Center.Y), 0.03f));
            picture.AssertTextsLookRight(header);

            // Ticket, energy and settings stay on, so the second picture shows a reduced strip
            // rather than an empty one.
            model.SetGoldVisible(false);
            model.SetBackVisible(false);
            Offer.EnterHidden();
            Frames(20);
            using var bare = ScreenPicture.Take();
            bare.Save("header-game");
            Assert.Equal(0f, bare.ShareNear(Color.White, box, 0.15f));
        }

        /// <summary>
        /// Each text the strip can show, in each language, fits its box: the energy's full and longest countdown
        /// messages, the largest counts, and the longest toasts.
        /// </summary>
        [Theory]
        [InlineData("en")]
        [InlineData("ru")]
        public void EveryTextOfTheStripFitsItsBox(string locale)
        {
            // Replaces the English set by the base constructor, and does so before the header is
            // opened, so its texts are rendered in the tested language from the start.
            Localization.SetLocale(locale);
            var model = NewModel();
            var header = OpenHeader(model);
            model.SetGoldVisible(true);
            model.SetTicketVisible(true);
            model.SetEnergyVisible(true);
            model.SetBackVisible(true);
            model.SetSettingsVisible(true);
            // Added to the starting amounts, these give 200 + 99799 = 99999 gold and 5 + 994 = 999
            // tickets, the widest numbers checked.
            Account.AddAward(new AwardDef(RawNodeUtils.FromJSON("{\"type\": \"gold\", \"amount\": 99799}")));
            Account.AddAward(new AwardDef(RawNodeUtils.FromJSON("{\"type\": \"ticket\", \"amount\": 994}")));
            // The middle state is 3599 seconds, one second short of an hour; the outer two have no
            // countdown, and the last is unlimited.
            var states = new (int Energy, System.TimeSpan? Next, bool Unlimited)[]
            {
                (100, null, false), (99, System.TimeSpan.FromSeconds(59 * 60 + 59), false), (100, null, true),
            };
            // Two toasts by three energy states make six layouts per language. The first toast is
            // a literal and reads the same in both.
            foreach (var toast in new[] { "Operation not available", Localization.Localize("LEVELSMAP_CHAPTER_LOCKED") })
                foreach (var (energy, next, unlimited) in states)
                {
                    (Energy.value, TimeToNext.value, Unlimited.value) = (energy, next, unlimited);
                    header.Toast(toast);
                    Frames(20);
                    ScreenPicture.AssertTextsFit(header);
                    ScreenPicture.AssertTextsOnScreen(header);
                }
            // Taken after the loops, so the picture and the label spacing check cover just the
            // last layout: the locked chapter toast with unlimited energy.
            using var picture = ScreenPicture.Take();
            picture.Save("header-" + locale);
            ScreenPicture.AssertLabelsApart(header);
        }

        /// <summary>A toast reads over a light screen (the home page's sky): its plate comes and goes with its text.</summary>
        [Fact]
        public void AToastReadsOverALightScreenAndItsPlateGoesWithIt()
        {
            var model = NewModel();
            var header = OpenHeader(model);
            var sky = new SceneObject("Sky");
            var skyRect = sky.AddComponent<LayoutRect>();
            sky.Transform.SetParent(header.Transform.Parent, false);
            // Puts the sky before the header among the canvas's children, so that it is drawn
            // behind the strip; the anchors from zero to one with no size delta stretch it over
            // the whole canvas.
            sky.Transform.SetAsFirstSibling();
            (skyRect.AnchorMin, skyRect.AnchorMax, skyRect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
            sky.AddComponent<Image>().Color = new Color(0.56f, 0.81f, 0.95f);
            var toast = Label(header, "Strip/Toast");
            // The plate is an image on the toast label's own object. Its displayed colour is read
            // because that is where a fade shows up.
            var plate = toast.SceneObject.GetComponent<Image>()!;
            Frames(2);
            Assert.Equal(0f, plate.DisplayedColor.A);

            header.Toast("Operation not available");
            Frames(15);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("header-toast-over-sky");
                picture.AssertTextsReadable(header);
            }
            Frames(100);
            Assert.Equal((0f, 0f), (toast.Alpha, plate.DisplayedColor.A));
        }

        private static Rect OnScreen(LayoutRect rect)
        {
            // Corners 0 and 2 are used as the minimum and maximum, which holds for an unrotated
            // rectangle.
            var c = rect.GetWorldCorners();
            return Rect.FromMinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
        }
    }
}

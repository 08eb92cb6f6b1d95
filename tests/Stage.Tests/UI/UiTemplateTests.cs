/*
 * Loads interface templates and scenes from JSON and checks that the objects built from them have
 * the right fields, layout, references and working events. The constructor writes the content
 * files, then each test loads a template through Res.Load, instantiates it, runs a frame and
 * drives it with TouchSimulator. Wired events end in ShopView, which records every call as text,
 * so a test compares its Calls list to learn which listeners ran, on which copy and in what order.
 * Positions are in pixels of a 750 x 1334 screen unless a test resizes it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using Stage;
using Stage.Tests.Resources;
using Xunit;
using Res = Stage.Resources;

namespace Stage.Tests.UI
{
    /// <summary>The view script of the interface fixtures: a wiring node whose methods the templates wire to.</summary>
    internal sealed class ShopView : WiringNode
    {
        /// <summary>
        /// Kept in call order, since tests compare the whole list; a test that needs a fresh start
        /// clears it.
        /// </summary>
        public readonly List<string> Calls = new();

        /// <summary>
        /// Filled from the template's serialized fields, not by code here, so it stays null when
        /// the view is made without one.
        /// </summary>
        [Serialize] private TextLabel? m_title = null;

        public TextLabel? Title => m_title;

        public void Bought() => Calls.Add("bought");

        public void Note(string text) => Calls.Add("note " + text);

        public void Pick(SceneObject obj) => Calls.Add("pick " + obj.Name);

        public void Sound(bool on) => Calls.Add("sound " + on);

        /// <summary>
        /// Formatted with the invariant culture so that a fraction would not turn into a decimal
        /// comma on some machines.
        /// </summary>
        public void Volume(float value) => Calls.Add(FormattableString.Invariant($"volume {value}"));

        public void Named(string name) => Calls.Add("named " + name);

        /// <summary>
        /// Leaves the position out, because a drag can raise this many times with differing values
        /// and the test asks just whether it was called.
        /// </summary>
        public void Scrolled(Vector2 position) => Calls.Add("scrolled");

        public void Page(int page) => Calls.Add("page " + page);
    }

    public sealed class UiTemplateTests : ContentTest
    {
        /// <summary>
        /// xUnit makes a new instance for each test, so these files are written anew before each
        /// one. They must exist before the first Res.Load, because the Shop template refers to the
        /// sprites and the font by path.
        /// </summary>
        public UiTemplateTests()
        {
            foreach (var name in new[] { "Shop", "Sign" })
                Write($"ui/{name}.template.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "ui", name + ".template.json")));
            Write("ui/icons/star.png", ResourceLoadingTests.Png(32, 32));
            Write("ui/icons/pressed.png", ResourceLoadingTests.Png(32, 16));
            // The size of 22 is there to be recognised: the title's font must report it, which
            // proves that this asset was loaded.
            Write("ui/fonts/Main.asset.json", "{\"type\": \"Font\", \"fields\": {\"m_size\": 22}}");
        }

        /// <summary>
        /// Walks down from the root's children by name, so the path leaves out the root itself, as
        /// in "List/Viewport/Content". Among siblings of the same name the first is taken. A
        /// missing child fails in First, and a missing component fails with the path in the
        /// message, so callers never get null.
        /// </summary>
        private static T Find<T>(SceneObject root, string path) where T : Component
        {
            var t = root.Transform;
            foreach (var part in path.Split('/'))
                t = t.Children.First(c => c.SceneObject.Name == part);
            return t.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");
        }

        [Fact]
        public void EveryElementLoadsItsFieldsFromTheTemplate()
        {
            var template = Res.Load<SceneObject>("ui/Shop")!;
            var copy = StageObject.Instantiate(template);
            // Runs one frame on the new copy before its state is read or touched.
            Frames(1);

            var canvas = copy.GetComponent<Canvas>()!;
            Assert.Equal((3, 1f, CanvasRenderMode.ScreenSpace), (canvas.SortOrder, canvas.ScaleFactor, canvas.RenderMode));
            var view = copy.GetComponent<ShopView>()!;
            Assert.Equal(new Vector2(12, 34), ((IWiringNode)view).EditorPosition);
            // The reference must lead to the label inside this copy, not to the one in the
            // template.
            Assert.Same(Find<TextLabel>(copy, "Title"), view.Title);

            var title = Find<TextLabel>(copy, "Title");
            Assert.Equal(("<b>Shop</b> <link=help>help</link>", 40f, TextAlignment.TopLeft, true, false),
                (title.Text, title.FontSize, title.Alignment, title.RichText, title.RaycastTarget));
            Assert.Equal(new Color(1f, 0.8f, 0f), title.Color);
            Assert.Equal(22, title.Font!.Size);
            // "Shop " is five characters of 20 px; the link starts at x = 100 from the label's top left.
            var link = title.Rect.ScreenPointOf(Vector2.Zero) + new Vector2(110, 100 - 24);
            Assert.Equal("help", title.FindLinkId(link, null));

            var icon = Find<Image>(copy, "Icon");
            // Loading the same path again gives the same sprite object, so identity can be checked
            // instead of the pixels.
            Assert.Same(Res.Load<Sprite>("ui/icons/star"), icon.Sprite);
            Assert.Equal((0.25f, 0.5f, false), (icon.FillAmount, icon.Alpha, icon.RaycastTarget));

            var button = Find<Button>(copy, "Buy");
            Assert.Same(Find<Image>(copy, "Buy"), button.TargetVisual);
            Assert.Equal(ControlTransition.SpriteSwap, button.Transition);
            Assert.Same(Res.Load<Sprite>("ui/icons/pressed"), button.PressedSprite);
            // Three of the four wired calls go to ShopView; the fourth shows its effect when a
            // click switches the Panel off.
            Assert.Equal(4, button.Clicked.WiredCount);

            var toggle = Find<Toggle>(copy, "Sound");
            Assert.True(toggle.IsOn);
            Assert.Equal(1f, toggle.Checkmark!.Alpha);
            TouchSimulator.Tap(toggle);
            Assert.False(toggle.IsOn);
            Assert.Equal(0f, Find<Image>(copy, "Sound/Check").Alpha);

            var slider = Find<Slider>(copy, "Volume");
            Assert.Equal((0f, 10f, true, 4f), (slider.MinValue, slider.MaxValue, slider.WholeNumbers, slider.Value));
            // The slider holds whole numbers, so 6.7 becomes 7, and that is the value the listener
            // gets.
            slider.Value = 6.7f;

            var field = Find<InputField>(copy, "Name");
            Assert.Equal(("Bob", 8, "Bob"), (field.Text, field.CharacterLimit, Find<TextLabel>(copy, "Name/Text").Text));
            Assert.Same(Find<TextLabel>(copy, "Name/Hint"), field.Placeholder);
            // The hint is hidden because the field already holds text.
            Assert.Equal(0f, field.Placeholder!.Alpha);
            TouchSimulator.Tap(field);
            Assert.True(field.IsFocused);
            // The limit is 8 and "Bob" takes 3, so the first five typed characters, "bytes", fit
            // and the rest are dropped.
            field.Type("bytesworth");
            // Ending the edit is what must come before the "named" entry is expected in the call
            // list below.
            field.Deactivate();
            Assert.Equal("Bobbytes", field.Text);

            var fade = Find<FadeGroup>(copy, "Panel");
            Assert.Equal((0.5f, false, false), (fade.Alpha, fade.Interactable, fade.BlocksTouches));

            var scroll = Find<ScrollView>(copy, "List");
            Assert.Same(Find<LayoutRect>(copy, "List/Viewport/Content"), scroll.Content);
            Assert.Same(Find<LayoutRect>(copy, "List/Viewport"), scroll.Viewport);
            Assert.Equal((false, true, ScrollMovement.Clamped, false, 0.2f, 0.5f),
                (scroll.Horizontal, scroll.Vertical, scroll.MovementType, scroll.Inertia, scroll.Elasticity, scroll.DecelerationRate));

            var pager = Find<PageScroller>(copy, "Pager");
            Assert.Same(Find<LayoutRect>(copy, "Pager/Pages"), pager.Container);
            pager.Init();
            Assert.Equal((3, 1), (pager.PageCount, pager.CurrentPage));
            pager.JumpTo(2);

            var safe = Find<SafeAreaFitter>(copy, "Safe");
            Assert.Equal(SafeAreaDevice.NotchedPhone, safe.SimulatedDevice);
            Assert.Equal(SafeAreaFitter.SafeAreaOf(SafeAreaDevice.NotchedPhone, 750, 1334, default), safe.AppliedArea);

            // One entry for each change made above, in that order. The exact match also shows that
            // loading the initial values, running the first frame and calling Init on the pager
            // notify no listener.
            Assert.Equal(new[] { "sound False", "volume 7", "named Bobbytes", "page 2" }, view.Calls);
        }

        /// <summary>
        /// Guards the separation between copies: a click must reach the listeners of the copy that
        /// was tapped, with wired calls first and those added in code after them, and must leave
        /// the template and the other copy untouched.
        /// </summary>
        [Fact]
        public void EachCopyClicksItsOwnWiredListenersInOrderBeforeCodeListeners()
        {
            var template = Res.Load<SceneObject>("ui/Shop")!;
            var a = StageObject.Instantiate(template);
            var b = StageObject.Instantiate(template);
            Frames(1);
            var viewA = a.GetComponent<ShopView>()!;
            var viewB = b.GetComponent<ShopView>()!;
            var buttonA = Find<Button>(a, "Buy");
            var buttonB = Find<Button>(b, "Buy");
            var templateButton = Find<Button>(template, "Buy");
            buttonA.Clicked.AddListener(() => viewA.Calls.Add("code a"));
            buttonB.Clicked.AddListener(() => viewB.Calls.Add("code b"));

            // The copies' events and calls are their own, not shared with the template's.
            Assert.NotSame(templateButton.Clicked, buttonA.Clicked);
            Assert.NotSame(templateButton.Clicked.Calls[0], buttonA.Clicked.Calls[0]);
            // The template keeps pointing at its own view, so instantiating has redirected the
            // copies' targets without altering the source.
            Assert.Same(template.GetComponent<ShopView>(), templateButton.Clicked.Calls[0].Target);
            // Stays 0 although four calls are wired, so this count covers listeners added in code,
            // and those added to the copies have not reached the template.
            Assert.Equal(0, templateButton.Clicked.ListenerCount);

            // Both copies cover the same spot: the canvas sorted highest takes the tap.
            a.GetComponent<Canvas>()!.SortOrder = 10;
            TouchSimulator.Tap(buttonA);
            Assert.Equal(new[] { "bought", "note second", "pick Title", "code a" }, viewA.Calls);
            Assert.Empty(viewB.Calls);
            // The last wired call switches off the Panel of the tapped copy; the other copy and
            // the template keep theirs.
            Assert.False(Find<FadeGroup>(a, "Panel").SceneObject.ActiveSelf);
            Assert.True(Find<FadeGroup>(b, "Panel").SceneObject.ActiveSelf);
            Assert.True(Find<FadeGroup>(template, "Panel").SceneObject.ActiveSelf);

            // The loaded transition sprites swap on the copy's own image while pressed.
            var imageA = (Image)buttonA.TargetVisual!;
            // Holding without a release shows the pressed state, which a tap would already have
            // left by the time it returns.
            TouchSimulator.Hold(TouchSimulator.ScreenPointOf(buttonA), 1);
            Assert.Same(Res.Load<Sprite>("ui/icons/pressed"), imageA.Sprite);
            Assert.Same(Res.Load<Sprite>("ui/icons/star"), Find<Image>(b, "Buy").Sprite);
            TouchSimulator.Release();
            Assert.Same(Res.Load<Sprite>("ui/icons/star"), imageA.Sprite);
            // Release completes a second click, which adds four more entries to the first four.
            // They are cleared so that the check after the tap on b can expect an empty list.
            Assert.Equal(8, viewA.Calls.Count);
            viewA.Calls.Clear();

            // Must exceed the 10 given to a, or a would take this tap as well.
            b.GetComponent<Canvas>()!.SortOrder = 20;
            TouchSimulator.Tap(buttonB);
            Assert.Equal(new[] { "bought", "note second", "pick Title", "code b" }, viewB.Calls);
            Assert.Empty(viewA.Calls);
            Assert.False(Find<FadeGroup>(b, "Panel").SceneObject.ActiveSelf);
            Assert.Empty(template.GetComponent<ShopView>()!.Calls);
        }

        [Fact]
        public void LoadedLayoutGivesItsRectsAndFollowsTheScreen()
        {
            var copy = StageObject.Instantiate(Res.Load<SceneObject>("ui/Shop")!);
            Frames(1);
            var title = Find<LayoutRect>(copy, "Title");
            // The title keeps a margin of 20 on each side: 750 - 40 = 710 here, and 1000 - 40 =
            // 960 after the resize.
            Assert.Equal((710f, 100f), (title.Width, title.Height));
            // Corners run from the bottom left through the top left and top right to the bottom
            // right, so 0 and 2 are the opposite ends of the rectangle.
            var corners = title.GetWorldCorners();
            Assert.True(Ui.Near(new Vector3(20, 1214, 0), corners[0]), corners[0].ToString());
            Assert.True(Ui.Near(new Vector3(730, 1314, 0), corners[2]), corners[2].ToString());
            Assert.True(Ui.Near(new Vector3(10, 10, 0), Find<LayoutRect>(copy, "Icon").GetWorldCorners()[0]));
            var content = Find<LayoutRect>(copy, "List/Viewport/Content");
            Assert.Equal((250f, 1000f), (content.Width, content.Height));
            Assert.True(Ui.Near(new Vector3(740, 400, 0), content.GetWorldCorners()[2]), content.GetWorldCorners()[2].ToString());
            var pages = Find<PageScroller>(copy, "Pager");
            pages.Init();
            Assert.Equal(750f, pages.Pages[2].Width);

            // No frame runs between the resize and the checks, so rectangles must give their new
            // size as soon as they are asked.
            Screen.SetSize(1000, 2000);
            Assert.Equal(960f, title.Width);
            Assert.True(Ui.Near(new Vector3(980, 1980, 0), title.GetWorldCorners()[2]), title.GetWorldCorners()[2].ToString());
            var safe = Find<LayoutRect>(copy, "Safe");
            // The two fractions are the parts of the height that the notched phone's safe area
            // leaves out: 2000 x 0.904 = 1808.
            Assert.Equal(2000 * (1 - 0.054f - 0.042f), safe.Height, 2);
        }

        [Fact]
        public void ALoadedScrollViewScrollsUnderADragUpToItsClampedEdge()
        {
            var copy = StageObject.Instantiate(Res.Load<SceneObject>("ui/Shop")!);
            Frames(1);
            var scroll = Find<ScrollView>(copy, "List");
            var content = scroll.Content!;
            var view = copy.GetComponent<ShopView>()!;
            Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

            // 200 px in 10 steps is 20 px a step: the first step starts the drag and the other
            // nine move the content by 180.
            TouchSimulator.Drag(new Vector2(600, 100), new Vector2(600, 300), 10);
            // The drag begins at the first step past the threshold (20 px); the content follows the rest of the way.
            Assert.Equal(180f, content.AnchoredPosition.Y, 2);
            Assert.Equal(0f, content.AnchoredPosition.X);
            Assert.Contains("scrolled", view.Calls);

            // Steps are now 120 px, so the drag would add 1080 to the 180 already scrolled. The
            // content is 1000 high in a viewport of 380, so the clamp holds it at 620.
            TouchSimulator.Drag(new Vector2(600, 50), new Vector2(600, 1250), 10);
            Assert.Equal(620f, content.AnchoredPosition.Y, 2);
            // With inertia off and the movement clamped, nothing may move the content once the
            // finger is up.
            Frames(5);
            Assert.Equal(620f, content.AnchoredPosition.Y, 2);
            Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
        }

        [Fact]
        public void AWorldSpaceCanvasFromJsonIsSeenAndTappedThroughItsOwnCamera()
        {
            var a = StageObject.Instantiate(Res.Load<SceneObject>("ui/Sign")!);
            // Placed 100 units higher so that the two boards do not overlap in the world, although
            // each fills the same pixels of its own camera.
            var b = StageObject.Instantiate(Res.Load<SceneObject>("ui/Sign")!, new Vector3(0, 100, 0), Quaternion.Identity);
            Frames(1);
            var board = Find<Canvas>(a, "Board");
            var eye = Find<Camera>(a, "Eye");
            Assert.Equal(CanvasRenderMode.WorldSpace, board.RenderMode);
            Assert.Same(eye, board.WorldCamera);
            // The second copy's canvas must refer to the camera in that copy, or its taps would be
            // cast through the first one's.
            Assert.Same(Find<Camera>(b, "Eye"), Find<Canvas>(b, "Board").WorldCamera);
            var corners = board.Rect.GetWorldCorners();
            Assert.True(Ui.Near(new Vector3(-1, -1, 0), corners[0]), corners[0].ToString());
            Assert.True(Ui.Near(new Vector3(3, 1, 0), corners[2]), corners[2].ToString());

            var caption = Find<WorldText>(a, "Caption");
            Assert.Equal(("Hit me", 0.5f, TextAlignment.BottomCenter), (caption.Text, caption.FontSize, caption.Alignment));
            Assert.Equal(new Color(0, 1, 0), caption.Color);

            var ring = Find<Button>(a, "Board/Ring");
            var point = TouchSimulator.ScreenPointOf(ring);
            // The ring's centre is at world (2, 0, 0), and projecting it through the copy's own
            // camera must give the pixel that the simulator will touch.
            Assert.True(Ui.Near(eye.WorldToScreenPoint(new Vector3(2, 0, 0)).AsVector2(), point), Ui.Show(point));
            // Each copy's camera sees its own board at the same pixel: the tie goes to the later copy, a higher sort order
            // to the first.
            TouchSimulator.Tap(ring);
            Assert.Empty(Find<ShopView>(a, "Board").Calls);
            Assert.Equal(new[] { "bought" }, Find<ShopView>(b, "Board").Calls);
            board.SortOrder = 1;
            TouchSimulator.Tap(ring);
            Assert.Equal(new[] { "bought" }, Find<ShopView>(a, "Board").Calls);
            // Still the single entry from the first tap, so the second tap reached one board
            // alone.
            Assert.Single(Find<ShopView>(b, "Board").Calls);
        }
        [Fact]
        public void CellsInstantiatedUnderLoadedContentLayOutAgainstItAndClickTheirOwnScript()
        {
            // The button's target refers by id to the ShopView on the same object, and each
            // instantiated cell must end up with its own. The file has to be written before
            // Res.Load asks for it.
            Write("ui/Cell.template.json", J(@"{
                'rect': {'type': 'LayoutRect', 'fields': {'m_anchorMin': [0, 1], 'm_anchorMax': [1, 1], 'm_pivot': [0.5, 1], 'm_sizeDelta': [0, 100]}},
                'components': [
                    {'type': 'Image'},
                    {'type': 'Stage.Tests.UI.ShopView', 'id': 'cell'},
                    {'type': 'Button', 'fields': {'m_clicked': {'m_calls': [{'Target': {'$ref': 'cell'}, 'Method': 'Bought'}]}}}],
                'children': [{'name': 'Badge', 'rect': {'type': 'LayoutRect', 'position': [10, -5, 2],
                    'fields': {'m_anchorMin': [0, 1], 'm_anchorMax': [0, 1], 'm_pivot': [0, 1], 'm_sizeDelta': [20, 20]}}}]}"));
            var shop = StageObject.Instantiate(Res.Load<SceneObject>("ui/Shop")!);
            var content = Find<ScrollView>(shop, "List").Content!;
            // Instantiated straight under the content, so the cells' stretched anchors take their
            // width from it; the second is then moved down by one cell height of 100.
            var cells = new[] { StageObject.Instantiate(Res.Load<SceneObject>("ui/Cell")!, content), StageObject.Instantiate(Res.Load<SceneObject>("ui/Cell")!, content) };
            ((LayoutRect)cells[1].Transform).AnchoredPosition = new Vector2(0, -100);
            Frames(1);

            // The content's top is the viewport's (y 400), its width the list's (x 490..740).
            Assert.True(Ui.Near(new Vector3(490, 400, 0), ((LayoutRect)cells[0].Transform).GetWorldCorners()[1]));
            Assert.True(Ui.Near(new Vector3(740, 200, 0), ((LayoutRect)cells[1].Transform).GetWorldCorners()[3]));
            // A rectangle's "position" stands for its anchored position (and its depth).
            var badge = Find<LayoutRect>(cells[1], "Badge");
            Assert.Equal(new Vector2(10, -5), badge.AnchoredPosition);
            // The second cell's top left is (490, 300); adding (10, -5) gives (500, 295), and the
            // third number of the position becomes the depth of 2.
            Assert.True(Ui.Near(new Vector3(500, 295, 2), badge.GetWorldCorners()[1]), badge.GetWorldCorners()[1].ToString());
            TouchSimulator.Tap(cells[1].GetComponent<Button>()!);
            Assert.Empty(cells[0].GetComponent<ShopView>()!.Calls);
            Assert.Equal(new[] { "bought" }, cells[1].GetComponent<ShopView>()!.Calls);
        }

        /// <summary>
        /// A scene lists the same object form that a template holds, so the Shop text is put in
        /// unchanged. This checks that references between its parts also resolve when there is no
        /// template to instantiate.
        /// </summary>
        [Fact]
        public void ASceneFileBuildsTheSameInterfaceAndItsWiredEventsWork()
        {
            var shop = File.ReadAllText(Path.Combine(Root, "ui", "Shop.template.json"));
            Write("scenes/Menu.scene.json", "{\"objects\": [" + shop + "]}");
            Scenes.Load("Menu");
            Frames(1);
            var button = World.FindFirst<Button>()!;
            var view = World.FindFirst<ShopView>()!;
            Assert.Same(view, button.Clicked.Calls[0].Target);
            TouchSimulator.Tap(button);
            Assert.Equal(new[] { "bought", "note second", "pick Title" }, view.Calls);
            // The click has switched the Panel off, so the search must include inactive objects to
            // find it.
            Assert.False(World.FindFirst<FadeGroup>(includeInactive: true)!.SceneObject.ActiveSelf);
        }

        /// <summary>
        /// Two kinds of bad input are told apart: a number out of range is brought to a usable
        /// value and loading goes on, while an unknown key stops the load with an error that names
        /// its place.
        /// </summary>
        [Fact]
        public void OutOfRangeValuesAreHeldAndBadWiringNamesItsPlace()
        {
            Write("ui/Odd.template.json", J(@"{'rect': {'type': 'LayoutRect'}, 'components': [
                {'type': 'Canvas', 'fields': {'m_scaleFactor': 0}},
                {'type': 'ScrollView', 'fields': {'m_decelerationRate': -2, 'm_elasticity': -1}}]}"));
            var odd = StageObject.Instantiate(Res.Load<SceneObject>("ui/Odd")!);
            Frames(1);
            // A scale factor of 0 must not be kept, and the width must remain a finite number.
            Assert.True(odd.GetComponent<Canvas>()!.ScaleFactor > 0);
            Assert.True(float.IsFinite(odd.GetComponent<LayoutRect>()!.Width));
            var scroll = odd.GetComponent<ScrollView>()!;
            // Negative rates are raised to 0, the lowest value held.
            Assert.Equal((0f, 0f), (scroll.DecelerationRate, scroll.Elasticity));

            Write("ui/Bad.template.json", J(@"{'components': [
                {'type': 'Button', 'fields': {'m_clicked': {'m_calls': [{'Method': 'Ping'}, {'Targt': null}]}}}]}"));
            var e = Assert.Throws<DataFormatException>(() => Res.Load<SceneObject>("ui/Bad"));
            // The path gives the object, the component in brackets, the field and the entry
            // counted from 0. The unknown key is in the second entry, so the index is 1, and the
            // first entry, which has no target, is not what gets reported.
            Assert.Equal("Bad [Button].m_clicked.m_calls[1]", e.ObjectPath);
            Assert.Contains("Targt", e.Detail);
        }
    }
}

/*
 * Tests the components that play tween assets on a scene object. Most tests write a JSON template
 * with `Panel`, which loads and instantiates it, then advance frames of 0.1 s and check the alpha,
 * the position and how often the completion event arrived. `TweenPlayer` and `UIAnimation` find
 * their targets through named and typed entries, while `UIShowAnimation` uses its own rectangle
 * and group whatever the name. The expected numbers rest on the assets' default values, under
 * which a move or a fade takes two such frames.
 */
using System;
using System.Numerics;
using Ostrel.Tweens;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Tweens
{
    /// <summary>Counts the wired calls it receives.</summary>
    public sealed class TweenTestReceiver : Script
    {
        public int Pings;

        /// <summary>
        /// The templates wire this method by its name as text, so renaming it means changing
        /// `Wired` as well.
        /// </summary>
        public void Ping() => Pings++;
    }

    public class TweenPlayerTests : TweenContentTest
    {
        /// <summary>A panel (layout rectangle at (100, 0), alpha group) with a player and a receiver child.</summary>
        private SceneObject Panel(string playerFields, string player = "Ostrel.Tweens.TweenPlayer")
        {
            // The ids `panel`, `group` and `receiver` are the targets of the `$ref` values in
            // `Entries` and `Wired`, so they must change together. `playerFields` has to be a
            // complete JSON object, braces included, and may use single quotes because `Write`
            // converts them.
            Write("ui/Panel.template.json", @"{ 'id': 'panel',
                'rect': { 'type': 'LayoutRect', 'fields': { 'm_anchoredPosition': [100, 0] } },
                'components': [
                    { 'type': 'Stage.FadeGroup', 'id': 'group' },
                    { 'type': '" + player + @"', 'id': 'player', 'fields': " + playerFields + @" } ],
                'children': [ { 'name': 'Receiver', 'components': [ { 'type': 'TweenTestReceiver', 'id': 'receiver' } ] } ] }");
            var template = Resources.Load<SceneObject>("ui/Panel");
            Assert.NotNull(template);
            return StageObject.Instantiate(template!);
        }

        /// <summary>
        /// Both entries share the name `main` and differ by type, so a lookup needs both parts.
        /// This is a fragment without outer braces, to be joined to other fields with commas.
        /// </summary>
        private const string Entries = @"'m_entries': [
            { 'name': 'main', 'type': 'Stage.FadeGroup', 'obj': { '$ref': 'group' } },
            { 'name': 'main', 'type': 'Stage.LayoutRect', 'obj': { '$ref': 'panel' } } ]";

        private const string Wired = "'m_onCompleted': { 'm_calls': [ { 'Target': { '$ref': 'receiver' }, 'Method': 'Ping' } ] }";

        private static int Pings(SceneObject panel) => panel.GetComponentInChildren<TweenTestReceiver>()!.Pings;

        /// <summary>
        /// The sequence fades and moves in parallel, then sets the touch blocking. The panel is
        /// active when instantiated, so play on enable begins there and the test makes no call to
        /// `Play`.
        /// </summary>
        [Fact]
        public void APlayerTemplatePlaysItsAssetOnEnableOverItsEntriesAndRaisesTheWiredEvent()
        {
            Write("anim/FadeIn.asset.json", @"{ 'type': 'SequenceAnimationAsset', 'fields': { 'm_sequence': [
                { '$type': 'ParallelAnimationAsset', 'm_parallel': [ { '$type': 'AlphaAnimationAsset' }, { '$type': 'MoveAnchoredAnimationAsset' } ] },
                { '$type': 'BlockRaycastsAnimationAsset', 'm_blockRaycasts': true } ] } }");
            var panel = Panel("{ 'm_playOnEnable': true, 'm_asset': { '$resource': 'anim/FadeIn' }, " + Entries + ", " + Wired + " }");
            var rect = (LayoutRect)panel.Transform;
            var group = panel.GetComponent<FadeGroup>()!;
            // Cleared first, so that a later true can be credited to the sequence's second child.
            group.BlocksTouches = false;

            Assert.Equal(1, panel.GetComponent<TweenPlayer>()!.onCompleted.WiredCount);
            Frames(1, 0.1f);
            Assert.Equal(0.5f, group.Alpha, 4);
            Assert.Equal(new Vector2(100, 25), rect.AnchoredPosition);
            Frames(1, 0.1f);
            // Fade and move are done after 0.2 s, but a sequence starts its next child one step
            // later. Blocking and the ping therefore come with the third frame.
            Assert.Equal((1f, new Vector2(100, 0), false, 0), (group.Alpha, rect.AnchoredPosition, group.BlocksTouches, Pings(panel)));
            Frames(1, 0.1f);
            Assert.True(group.BlocksTouches);
            Assert.Equal(1, Pings(panel));
            Frames(3, 0.1f);
            Assert.Equal(1, Pings(panel));
        }

        /// <summary>
        /// A missing asset is no error for this player: the completion event still goes out, once
        /// to the wired call and once to the listener added in code.
        /// </summary>
        [Fact]
        public void WithoutAnAssetThePlayerCompletesInTheFirstPass()
        {
            var panel = Panel("{ " + Wired + " }");
            var player = panel.GetComponent<TweenPlayer>()!;
            int code = 0;
            player.onCompleted.AddListener(() => code++);
            Frames(1);
            Assert.Equal(0, Pings(panel)); // not set to play on enable
            player.Play();
            Frames(1);
            Assert.Equal((1, 1), (Pings(panel), code));
        }

        [Fact]
        public void PlayingAgainCancelsTheFirstPlayAndReplaysTheSameTweenFromItsStart()
        {
            var panel = Panel("{ 'm_asset': { '$type': 'AlphaAnimationAsset' }, " + Entries + ", " + Wired + " }", "Ostrel.Tweens.UIAnimation");
            var player = panel.GetComponent<UIAnimation>()!;
            var group = panel.GetComponent<FadeGroup>()!;
            player.Play();
            Frames(1, 0.1f);
            Assert.Equal(0.5f, group.Alpha, 4);

            // The first play is halfway at this point. Cancelling it raises no completion event,
            // which is why the ping count is still 0 after the next frame.
            player.Play();
            Frames(1, 0.1f);
            Assert.Equal(0.5f, group.Alpha, 4); // from the start again, not on towards 1
            Assert.Equal(0, Pings(panel));
            Frames(1, 0.1f);
            Assert.Equal(1f, group.Alpha);
            Assert.Equal(1, Pings(panel));

            player.Play();
            Frames(1, 0.1f);
            // Stopping leaves the alpha at 0.5, and neither moves it on nor counts as completion.
            player.Stop();
            Frames(3, 0.1f);
            Assert.Equal(0.5f, group.Alpha, 4);
            Assert.Equal(1, Pings(panel));
        }

        /// <summary>
        /// The asset asks for a group under the name `panel`, but the entries know just `main`. The
        /// lookup happens when playing, so the template loads normally and `Play` throws.
        /// </summary>
        [Fact]
        public void AnInjectionThatIsNotThereNamesItsNameAndShortTypeName()
        {
            var panel = Panel("{ 'm_asset': { '$type': 'AlphaAnimationAsset', 'm_AlphaGroup': 'panel' }, " + Entries + " }");
            var player = panel.GetComponent<TweenPlayer>()!;
            var e = Assert.Throws<ArgumentException>(player.Play);
            Assert.Equal("Injection with name panel of type FadeGroup not found", e.Message);

            Assert.Same(panel.GetComponent<FadeGroup>(), player.GetInjection<FadeGroup>("main"));
            Assert.Same(panel.Transform, player.GetInjection<LayoutRect>("main"));
            Assert.Equal("Injection with name main of type TextLabel not found",
                Assert.Throws<ArgumentException>(() => player.GetInjection<TextLabel>("main")).Message);
        }

        /// <summary>
        /// The reference points to the right object, but the type text lacks the namespace that
        /// `Entries` has, and that alone makes the lookup fail.
        /// </summary>
        [Fact]
        public void AnEntryWhoseTypeTextIsNotTheFullNameDoesNotMatch()
        {
            var panel = Panel("{ 'm_entries': [ { 'name': 'main', 'type': 'FadeGroup', 'obj': { '$ref': 'group' } } ] }");
            Assert.Throws<ArgumentException>(() => panel.GetComponent<TweenPlayer>()!.GetInjection<FadeGroup>("main"));
        }

        [Fact]
        public void AShowAnimationBuildsANewTweenOverItsOwnRectangleEachTimeItIsEnabled()
        {
            // No entries are given, and the name `ignored` still leads to the panel's own
            // rectangle. The animation also plays without a play-on-enable flag.
            var panel = Panel(@"{ 'm_asset': { '$type': 'SequenceAnimationAsset', 'm_sequence': [
                { '$type': 'MoveAnchoredAnimationAsset', 'm_LayoutRect': 'ignored' }, { '$type': 'AlphaAnimationAsset' } ] } }",
                "Ostrel.Tweens.UIShowAnimation");
            var rect = (LayoutRect)panel.Transform;
            var group = panel.GetComponent<FadeGroup>()!;
            Frames(1, 0.1f);
            Assert.Equal(new Vector2(100, 25), rect.AnchoredPosition);
            Frames(1, 0.1f);
            Assert.Equal(new Vector2(100, 0), rect.AnchoredPosition);

            panel.SetActive(false);
            // Moved while inactive, so the new start position can be picked up on enabling. A
            // tween kept from the first time would bring the rectangle back to x = 100.
            rect.AnchoredPosition = new Vector2(30, 0);
            panel.SetActive(true);
            Frames(1, 0.1f);
            Assert.Equal(new Vector2(30, 25), rect.AnchoredPosition);
            // One frame ends the move and two more run the fade that follows it.
            Frames(3, 0.1f);
            Assert.Equal((new Vector2(30, 0), 1f), (rect.AnchoredPosition, group.Alpha));

            var show = panel.GetComponent<UIShowAnimation>()!;
            Assert.Equal("Injection with name main of type TextLabel not found",
                Assert.Throws<ArgumentException>(() => show.GetInjection<TextLabel>("main")).Message);
        }

        [Fact]
        public void AShowAnimationFindsItsRectangleAndGroupWhenAdded()
        {
            var obj = new SceneObject("shown");
            // Deactivated first because adding the component to an active object would play it at
            // once, before it has an asset.
            obj.SetActive(false);
            var group = obj.AddComponent<FadeGroup>();
            var show = obj.AddComponent<UIShowAnimation>();
            DataFormat.FromJsonOverwrite("{\"m_asset\": {\"$type\": \"AlphaAnimationAsset\", \"m_from\": 1, \"m_to\": 0}}", show);
            obj.SetActive(true);
            // The test did not ask for a layout rectangle, yet the transform is one after the
            // components are added.
            Assert.IsType<LayoutRect>(obj.Transform);
            Assert.Same(obj.Transform, show.GetInjection<LayoutRect>("any"));
            Assert.Same(group, show.GetInjection<FadeGroup>("any"));
            Frames(2, 0.1f);
            Assert.Equal(0f, group.Alpha);
        }

        /// <summary>
        /// `AddComponent` returns normally and the exception ends up in the log, so the test looks
        /// for exactly one entry there.
        /// </summary>
        [Fact]
        public void AShowAnimationWithoutAnAssetFailsWithANullError()
        {
            new SceneObject("shown").AddComponent<UIShowAnimation>();
            var entry = Assert.Single(Log.OfKind(LogKind.Exception));
            Assert.IsType<NullReferenceException>(entry.Exception);
        }
    }
}

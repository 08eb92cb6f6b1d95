/*
 * Builds tweens from JSON animation assets and steps them frame by frame to check their values. An
 * asset only describes an animation: CreateTween binds it to targets that an Injector supplies by
 * name and type, and Play starts the result on a fresh scene object. RegisterInjections lists the
 * targets an asset will ask for. Frames(count, seconds) advances time by hand, so expected values
 * follow from the durations and easings.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Ostrel.Tweens;
using Ostrel.Tweens.Assets;
using Stage;
using Xunit;

namespace Game.Tests.Ui.Tweens
{
    public class TweenAssetTests : TweenContentTest
    {
        private static LayoutRect NewRect(string name = "rect") => new SceneObject(name).AddComponent<LayoutRect>();

        private static void Play(TweenBase tween) => new SceneObject("runner").StartTween(tween);

        [Fact]
        public void ASequenceAssetFromJsonBuildsItsTweenOverInjectedTargets()
        {
            // The sequence mixes inline children, marked by '$type', with a '$ref' to the
            // sub-asset named 'wait'. An easing may be given by name or by number, and 0 is
            // Linear.
            Write("anim/Show.asset.json", @"{ 'type': 'SequenceAnimationAsset', 'fields': { 'm_sequence': [
                { '$type': 'AlphaAnimationAsset', 'm_AlphaGroup': 'fader', 'm_duration': 0.2, 'm_easing': 'QuadEaseIn' },
                { '$ref': 'wait' },
                { '$type': 'MoveAnchoredAnimationAsset', 'm_mode': 'Absolute', 'm_from': [0, 0], 'm_to': [40, 0], 'm_easing': 0 } ] },
              'subAssets': [ { 'name': 'wait', 'type': 'DelayAnimationAsset', 'fields': { 'm_delay': 0.1 } } ] }");
            var asset = Resources.Load<TweenAsset>("anim/Show");
            Assert.IsType<SequenceAnimationAsset>(asset);
            Assert.Equal(3, ((SequenceAnimationAsset)asset!).sequence.Length);

            var group = new SceneObject("group").AddComponent<FadeGroup>();
            var rect = NewRect();
            // "fader" is the name the alpha asset gives in m_AlphaGroup. The move asset names no
            // target and so asks for "main".
            var tween = asset.CreateTween(new Injector().Add("fader", group).Add("main", rect));
            Assert.False(tween.isRunning);
            bool done = false;
            tween.externComplete = () => done = true;
            Play(tween);

            Frames(1, 0.1f);
            // The fade lasts 0.2 s, so one frame of 0.1 s is half of it and quadratic ease-in
            // gives 0.5 * 0.5 = 0.25. The next frame ends the fade, one more uses up the delay,
            // and the move then takes two frames, reaching 20 and 40. A step that ends exactly on
            // a frame leaves the next step to the following frame.
            Assert.Equal(0.25f, group.Alpha, 4); // quad ease-in at half time
            Frames(1, 0.1f);
            Assert.Equal(1f, group.Alpha);
            Frames(1, 0.1f); // the delay
            Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
            Frames(1, 0.1f);
            Assert.Equal(new Vector2(20, 0), rect.AnchoredPosition);
            Frames(1, 0.1f);
            Assert.Equal(new Vector2(40, 0), rect.AnchoredPosition);
            Assert.True(done);

            var injections = new List<TweenAssetInjection>();
            asset.RegisterInjections(injections);
            // The delay has no target, so three children give only two entries.
            Assert.Equal(new[] { new TweenAssetInjection("fader", typeof(FadeGroup)), new TweenAssetInjection("main", typeof(LayoutRect)) },
                injections);
        }

        [Fact]
        public void RegisterInjectionsAppendsTheChildrensInOrder()
        {
            var sequence = Asset<SequenceAnimationAsset>(@"{ 'm_sequence': [
                { '$type': 'AlphaAnimationAsset', 'm_AlphaGroup': 'panel' },
                { '$type': 'ParallelAnimationAsset', 'm_parallel': [ { '$type': 'DelayAnimationAsset' },
                    { '$type': 'PlayCustomAnimationAsset', 'm_asset': { '$type': 'SetTriggerAnimationAsset', 'm_Animator': 'hero' } } ] },
                { '$type': 'ScaleAnimationAsset' } ] }");
            // The list already holds an entry, which must stay first: the call appends and does
            // not clear.
            var list = new List<TweenAssetInjection> { new("before", typeof(TextLabel)) };
            sequence.RegisterInjections(list);
            // Nested assets are visited depth first. The delay adds nothing, and
            // PlayCustomAnimationAsset passes on the "hero" target of the asset it wraps.
            Assert.Equal(new[] { ("before", typeof(TextLabel)), ("panel", typeof(FadeGroup)), ("hero", typeof(Animator)), ("main", typeof(LayoutRect)) },
                list.ConvertAll(i => (i.Name, i.Type)));

            // Injections compare by value, over both name and type, and the name is
            // case-sensitive.
            var a = new TweenAssetInjection("main", typeof(FadeGroup));
            Assert.Equal(a, new TweenAssetInjection("main", typeof(FadeGroup)));
            Assert.Equal(a.GetHashCode(), new TweenAssetInjection("main", typeof(FadeGroup)).GetHashCode());
            Assert.NotEqual(a, new TweenAssetInjection("Main", typeof(FadeGroup)));
            Assert.NotEqual(a, new TweenAssetInjection("main", typeof(LayoutRect)));
        }

        [Fact]
        public void ARelativeMoveStartsFromWhereTheRectangleStandsWhenBuilt()
        {
            var rect = NewRect();
            rect.AnchoredPosition = new Vector2(100, 0);
            // With its default fields the asset moves from an offset of (0, 50) to no offset,
            // relative to the position read here. The start is therefore (100, 50), whatever
            // happens to the rectangle before the tween plays.
            var tween = Asset<MoveAnchoredAnimationAsset>().CreateTween(new Injector().Add("main", rect));
            rect.AnchoredPosition = new Vector2(-7, -7); // built already: the start was fixed then
            Play(tween);
            // The start value is applied as soon as the tween is started, before any frame has
            // run.
            Assert.Equal(new Vector2(100, 50), rect.AnchoredPosition);
            Frames(1, 0.1f);
            Assert.Equal(new Vector2(100, 25), rect.AnchoredPosition);
            Frames(1, 0.1f);
            Assert.Equal(new Vector2(100, 0), rect.AnchoredPosition);
            Assert.False(tween.isRunning);
        }

        [Fact]
        public void TextAppearsHoldsHidesAndPutsItsPoseBack()
        {
            var label = new SceneObject("label").AddComponent<TextLabel>();
            var rect = label.Rect;
            rect.AnchoredPosition = new Vector2(10, 20);
            var asset = Asset<TextAppearAndHideAnimationAsset>(@"{ 'm_startPosition': [0, -20], 'm_endPosition': [0, 20],
                'm_startScale': [0, 0, 1], 'm_middleScale': [2, 2, 1] }");
            var tween = asset.CreateTween(new Injector().Add("main", label));
            Play(tween);

            var alphas = new List<float>();
            var ys = new List<float>();
            var scales = new List<float>();
            for (int i = 0; i < 8; i++)
            {
                // A default frame here is 0.25 s, so each phase of 0.5 s takes two passes: one to
                // its middle and one to its end.
                Frames(1);
                alphas.Add(label.Alpha);
                ys.Add(rect.AnchoredPosition.Y);
                scales.Add(rect.LocalScale.X);
            }
            // pre-start delay 0 (one pass), show 0.5 s, hold 0.5 s, hide 0.5 s, restore
            Assert.Equal(new[] { 1f, 0.5f, 1f, 1f, 1f, 0.5f, 0f, 0f }, alphas);
            // The offsets are added to the resting Y of 20. The text rises from 0 through 10 to
            // 20, holds there, then leaves through 30 to 40, and the last pass puts it back at 20.
            Assert.Equal(new[] { 20f, 10f, 20f, 20f, 20f, 30f, 40f, 20f }, ys);
            // X grows from 0 to 2, passing 1 halfway, and shrinks from 2 to an end scale of 1,
            // passing 1.5.
            Assert.Equal(new[] { 1f, 1f, 2f, 2f, 2f, 1.5f, 1f, 1f }, scales);
            Assert.Equal(Vector3.One, rect.LocalScale);
            Assert.False(tween.isRunning);
            // Only the pose is restored; the label's alpha stays at 0, as the last entry of alphas
            // shows.
            Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        }

        [Fact]
        public void TheDefaultTextAnimationStaysInPlaceAndEndsTransparent()
        {
            var label = new SceneObject("label").AddComponent<TextLabel>();
            label.Rect.AnchoredPosition = new Vector2(3, 4);
            var tween = Asset<TextAppearAndHideAnimationAsset>().CreateTween(new Injector().Add("main", label));
            Play(tween);
            // Eight frames cover the start pass, the three phases of two frames each and the
            // restoring pass.
            Frames(8);
            Assert.False(tween.isRunning);
            Assert.Equal(0f, label.Alpha);
            Assert.Equal(new Vector2(3, 4), label.Rect.AnchoredPosition);
            Assert.Equal(Vector3.One, label.Rect.LocalScale);
        }

        [Fact]
        public void InvokeAssetsActWhenCompletedBeforeTheirFirstStep()
        {
            var controller = new AnimatorController("c");
            controller.AddParameter("Open", AnimatorParameterType.Trigger);
            controller.AddState("Idle");
            var animator = new SceneObject("hero").AddComponent<Animator>();
            animator.Controller = controller;
            var group = new SceneObject("group").AddComponent<FadeGroup>();
            // Both targets are called "main" and are told apart by type, so one name can serve
            // assets that need different components.
            var injector = new Injector().Add("main", animator).Add("main", group);

            var trigger = Asset<SetTriggerAnimationAsset>("{'m_triggerName': 'Open'}").CreateTween(injector);
            var blocks = Asset<BlockRaycastsAnimationAsset>().CreateTween(injector);
            var both = Tween.parallel(trigger, blocks);
            Play(both);
            // Starting the tween does not fire the trigger yet. Complete is then called before any
            // frame has run, and the parallel tween must still carry out both actions.
            Assert.False(animator.IsTriggerSet("Open"));
            both.Complete();
            Assert.True(animator.IsTriggerSet("Open"));
            Assert.False(group.BlocksTouches);
        }

        [Fact]
        public void BrokenAssetsFailWhenTheTweenIsBuilt()
        {
            var injector = new Injector().Add("main", new SceneObject("g").AddComponent<FadeGroup>());
            // A missing child asset, or a null entry in a sequence, is not tolerated: building the
            // tween throws instead of skipping it.
            Assert.Throws<NullReferenceException>(() => Asset<PlayCustomAnimationAsset>().CreateTween(injector));
            Assert.Throws<NullReferenceException>(() => Asset<SequenceAnimationAsset>("{'m_sequence': [null]}").CreateTween(injector));
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => Asset<AlphaAnimationAsset>("{'m_duration': -1}").CreateTween(injector));
            // Only the beginning is compared, because ArgumentOutOfRangeException adds the
            // parameter's name to its message.
            Assert.StartsWith("Duration must be greater or equals zero", e.Message);
            Assert.StartsWith("Delay must be greated or equals zero",
                Assert.Throws<ArgumentOutOfRangeException>(() => Asset<DelayAnimationAsset>("{'m_delay': -1}").CreateTween(injector)).Message);
        }
    }
}

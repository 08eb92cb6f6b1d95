/*
 * Writes JSON asset and template files, loads them through Res.Load or Spawn, and checks both the
 * loaded values and how they play back. A '$resource' path names another file's main asset, and
 * '#name' after it picks one of that file's sub-assets, so a test writes its files before it loads
 * or spawns. The animator and legacy tests share the Clips text and watch the child Body, which
 * the curves address by path. Frames steps time by 0.02 seconds a frame here, as the expected
 * values show.
 */
using System.Numerics;
using Stage;
using Xunit;
using Res = Stage.Resources;

namespace Stage.Tests.Media
{
    /// <summary>Curves, clips, animator controllers and legacy animation read from asset and template files.</summary>
    public sealed class AnimationLoadingTests : MediaContentTest
    {
        // Clips and their curves as sub-assets of one file: "bob" raises the body from 0 to 2 over a second, "lean"
        // turns it 90 degrees about y over half a second.
        private const string Clips = @"{ 'type': 'AnimationClip', 'fields': { 'WrapMode': 'Loop', 'FrameRate': 30,
              'Curves': [ { 'Path': 'Body', 'Property': 'localPosition.y', 'Curve': { '$ref': 'bob' } } ] },
            'subAssets': [
              { 'name': 'bob', 'type': 'AnimationCurve', 'fields': { 'm_keys': [
                  { 'Time': 1, 'Value': 2, 'InTangent': 2, 'OutTangent': 2 }, { 'Time': 0, 'Value': 0, 'InTangent': 2, 'OutTangent': 2 } ] } },
              { 'name': 'lean', 'type': 'AnimationClip', 'fields': { 'FixedLength': 0.5, 'Curves': [
                  { 'Path': 'Body', 'Property': 'localEulerAngles.y',
                    'Curve': { '$type': 'AnimationCurve', 'm_keys': [ { 'Time': 0, 'Value': 0, 'OutTangent': 180 }, { 'Time': 0.5, 'Value': 90, 'InTangent': 180 } ] } } ] } } ] }";

        /// <summary>
        /// Keys written without tangents load as flat ones, and the two wrap modes apply outside
        /// the key range of 0 to 2.
        /// </summary>
        [Fact]
        public void ACurveAssetLoadsItsKeysTangentsAndWrapModes()
        {
            Write("curves/Pulse.asset.json", @"{ 'type': 'AnimationCurve', 'fields': { 'm_preWrapMode': 'Loop', 'm_postWrapMode': 'PingPong',
                'm_keys': [ { 'Time': 0, 'Value': 1 }, { 'Time': 1, 'Value': 3, 'InTangent': 0, 'OutTangent': 'Infinity' }, { 'Time': 2, 'Value': 5 } ] } }");

            var curve = Res.Load<AnimationCurve>("curves/Pulse")!;

            Assert.Equal(3, curve.Length);
            Assert.Equal((WrapMode.Loop, WrapMode.PingPong), (curve.PreWrapMode, curve.PostWrapMode));
            Assert.Equal(1f, curve.Evaluate(0));
            Assert.Equal(2f, curve.Evaluate(0.5f), 4);    // flat tangents: halfway between the values
            Assert.Equal(3f, curve.Evaluate(1.5f));       // an infinite out-tangent holds the value to the next key
            // The curve spans 0 to 2, so 2.5 reflects about the last key to 1.5.
            Assert.Equal(3f, curve.Evaluate(2.5f));       // ping-pong back into the held stretch
            Assert.Equal(2f, curve.Evaluate(-1.5f), 4);   // loop: -1.5 is 0.5
        }

        /// <summary>
        /// Walks one controller through its default state, a float condition, a trigger and an exit
        /// time. The steps build on the state the last one left, so their order matters.
        /// </summary>
        [Fact]
        public void AnAnimatorLoadsItsControllerWithParametersStatesBlendsAndTransitions()
        {
            Write("anim/Hero.asset.json", Clips);
            // Intro is listed before Idle, so starting in Idle shows that DefaultState decides and
            // not the order of the list.
            Write("anim/HeroController.asset.json", @"{ 'type': 'AnimatorController', 'fields': {
                'DefaultState': 'Idle',
                'Parameters': [ { 'Name': 'Speed', 'Type': 'Float' }, { 'Name': 'Jump', 'Type': 'Trigger' },
                                { 'Name': 'Level', 'Type': 'Int', 'DefaultInt': 3 }, { 'Name': 'Grounded', 'Type': 'Bool', 'DefaultBool': true } ],
                'States': [
                  { 'Name': 'Intro', 'Clip': { '$resource': 'anim/Hero#lean' } },
                  { 'Name': 'Idle', 'Clip': { '$resource': 'anim/Hero' }, 'Transitions': [
                      { 'To': 'Run', 'Conditions': [ { 'Parameter': 'Speed', 'Mode': 'Greater', 'Threshold': 0.1 } ] } ] },
                  { 'Name': 'Run', 'BlendParameter': 'Speed', 'SpeedParameter': 'Speed', 'Motions': [
                      { 'Clip': { '$resource': 'anim/Hero' }, 'Threshold': 0 }, { 'Clip': { '$resource': 'anim/Hero#lean' }, 'Threshold': 1 } ] },
                  { 'Name': 'Jump', 'Clip': { '$resource': 'anim/Hero#lean' }, 'Transitions': [ { 'To': 'Idle', 'HasExitTime': true, 'ExitTime': 1 } ] } ],
                'AnyStateTransitions': [ { 'To': 'Jump', 'Conditions': [ { 'Parameter': 'Jump', 'Mode': 'If' } ] } ] } }");
            Write("prefabs/Hero.template.json", @"{ 'components': [ { 'type': 'Animator', 'fields': {
                'm_controller': { '$resource': 'anim/HeroController' }, 'm_speed': 1, 'm_updateMode': 'UnscaledTime' } } ],
              'children': [ { 'name': 'Body' } ] }");

            var hero = Spawn("prefabs/Hero");
            var animator = hero.GetComponent<Animator>()!;
            var body = hero.Transform.Find("Body")!;

            Assert.Equal(AnimatorUpdateMode.UnscaledTime, animator.UpdateMode);
            Assert.Equal(4, animator.ParameterCount);
            Assert.Equal((3, true), (animator.GetInteger("Level"), animator.GetBool("Grounded")));
            Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
            // Looping comes from the main clip's WrapMode, as the controller has no setting for
            // it.
            Assert.True(animator.GetCurrentStateInfo().Loop);

            // Idle bobs the body along the loaded curve, on unscaled time.
            Clock.TimeScale = 0;
            // 25 frames of 0.02 seconds make 0.5 seconds. Tangents of 2 make bob a straight line
            // from 0 to 2, so y is 1, although its keys are written last one first.
            Frames(25);
            Assert.Equal(1f, body.LocalPosition.Y, 3);

            // 0.5 is above the 0.1 threshold of Idle's transition, and it stays set for the rest
            // of the test.
            animator.SetFloat("Speed", 0.5f);
            Frames(1);
            Assert.True(animator.GetCurrentStateInfo().IsName("Run"));

            animator.SetTrigger("Jump");
            Frames(1);
            Assert.True(animator.GetCurrentStateInfo().IsName("Jump"));
            // Taking the transition uses the trigger up, and GetBool then reads it as false.
            Assert.False(animator.GetBool("Jump"));
            // The lean clip is half a second long; after it the exit-time transition goes back to idle, and from there
            // the speed parameter, still set, leads on to the blend.
            Frames(26);
            Assert.True(animator.GetCurrentStateInfo().IsName("Run"));
        }

        [Fact]
        public void ALegacyAnimationLoadsItsClipsAndPlaysTheDefaultOneOnEnable()
        {
            Write("anim/Hero.asset.json", Clips);
            Write("prefabs/Door.template.json", @"{ 'components': [ { 'type': 'Animation', 'fields': {
                'm_clip': { '$resource': 'anim/Hero#lean' }, 'm_clips': [ { '$resource': 'anim/Hero' }, { '$resource': 'anim/Hero#lean' } ],
                'm_playAutomatically': true, 'm_wrapMode': 'Default', 'm_unscaledTime': false } } ],
              'children': [ { 'name': 'Body' } ] }");

            var door = Spawn("prefabs/Door");
            var animation = door.GetComponent<Animation>()!;
            var body = door.Transform.Find("Body")!;

            // The lean clip stands in both m_clip and m_clips but counts once.
            Assert.Equal(2, animation.ClipCount);
            Assert.True(animation.IsClipPlaying("lean"));
            Assert.Equal(0.5f, animation["lean"]!.Length);

            // 25 frames cover lean's 0.5 seconds. It names no wrap mode and the component's is
            // Default, so it plays once, stops, and leaves the body at the last key's 90 degrees.
            Frames(25);
            Assert.False(animation.IsPlaying);
            Assert.Equal(90f, body.LocalEulerAngles.Y, 2);

            // The main clip has no name in the JSON and is found by its file's name, Hero.
            Assert.True(animation.Play("Hero"));
            Assert.False(animation.IsClipPlaying("lean"));
            Frames(25);
            Assert.True(animation.IsPlaying);   // the main clip loops
            Assert.Equal(1f, body.LocalPosition.Y, 3);
        }
    }
}

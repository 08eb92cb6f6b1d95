using System.Collections.Generic;
using Stage.Tests.Resources;
using Xunit;
using Res = Stage.Resources;

namespace Stage.Tests.UI
{
    /// <summary>A named event type, as the game derives them: it loads, copies and invokes as its base does.</summary>
    internal sealed class FlagEvent : WiredEvent<bool>
    {
    }

    internal sealed class FlagSource : Script
    {
        [Serialize] private FlagEvent m_flagged = new();

        public FlagEvent Flagged => m_flagged;
    }

    internal sealed class FlagSink : Script
    {
        public readonly List<bool> Calls = new();

        public void Flag(bool value) => Calls.Add(value);
    }

    public sealed class DerivedWiredEventTests : ContentTest
    {
        [Fact]
        public void ADerivedEventLoadsCopiesAndInvokesLikeItsBase()
        {
            Write("ui/Flag.template.json", J(@"{
                'components': [
                    { 'type': 'Stage.Tests.UI.FlagSink', 'id': 'sink' },
                    { 'type': 'Stage.Tests.UI.FlagSource', 'fields': { 'm_flagged': { 'm_calls': [
                        { 'Target': { '$ref': 'sink' }, 'Method': 'Flag' } ] } } } ] }"));
            var template = Res.Load<SceneObject>("ui/Flag")!;
            var copy = StageObject.Instantiate(template);
            var source = copy.GetComponent<FlagSource>()!;
            Assert.IsType<FlagEvent>(source.Flagged);
            Assert.NotSame(template.GetComponent<FlagSource>()!.Flagged, source.Flagged);

            var heard = new List<bool>();
            source.Flagged.AddListener(heard.Add);
            source.Flagged.Invoke(true);
            Assert.Equal(new[] { true }, copy.GetComponent<FlagSink>()!.Calls);
            Assert.Equal(new[] { true }, heard);
            Assert.Empty(template.GetComponent<FlagSink>()!.Calls);
        }
    }
}

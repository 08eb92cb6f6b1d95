/*
 * Shows and hides one frame counter, held in a static field. The first "fps.on" instantiates it
 * from a template resource, and later calls only switch that object on or off. If it has been
 * destroyed, the next "fps.on" makes another.
 */
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>The frame counter's console commands: one counter from the template "FpsCounter", kept across scenes.</summary>
    public static class FpsCommands
    {
        public const string TemplatePath = "FpsCounter";

        private static SceneObject? s_counter;

        static FpsCommands() => TestResets.Register(ResetForTests);

        /// <summary>The counter made by "fps.on", while it exists.</summary>
        public static SceneObject? Counter => s_counter is { IsDestroyed: false } c ? c : null;

        [RegisterCommand("fps.on", MaxArgCount = 0, Help = "show fps counter")]
        public static void CommandFpsOn(CommandArg[] args)
        {
            // Tested through the property, not the field, because the field can still hold a
            // destroyed object.
            if (Counter is null)
            {
                var template = Resources.Load<SceneObject>(TemplatePath);
                if (template is null)
                {
                    StageLog.Warning("FPS RESOURCE EMPTY");
                    return;
                }
                s_counter = StageObject.Instantiate(template);
                s_counter.KeepAcrossScenes();
            }
            // Not null here: either the property found a live counter in this field or the block
            // above has just assigned one.
            s_counter!.SetActive(true);
        }

        [RegisterCommand("fps.off", MaxArgCount = 0, Help = "hide fps counter")]
        public static void CommandFpsOff(CommandArg[] args) => Counter?.SetActive(false);

        /// <summary>
        /// Drops the reference only; the counter object itself is not destroyed.
        /// </summary>
        internal static void ResetForTests() => s_counter = null;
    }
}

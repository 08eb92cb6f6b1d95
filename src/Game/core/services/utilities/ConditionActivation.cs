using Ostrel.Refs;
using Stage;

namespace Ostrel.Timeline.ConditionActivation
{
    public enum Condition
    {
        Equal = 0,
        Greater = 1,
        GreaterOrEqual = 2,
        Less = 3,
        LessOrEqual = 4,
    }

    /// <summary>
    /// One clip's behaviour: each frame it sets the bound object's own active flag to <see cref="active"/> while the
    /// reference's value meets the condition (always, without a reference).
    /// </summary>
    public sealed class ConditionActivationBehaviour : PlayableBehaviour
    {
        public IntReference? value;
        public Condition condition;
        public int comparable;
        public bool active;

        public override void ProcessFrame(in PlayableFrame frame, StageObject? binding)
        {
            var obj = binding as SceneObject ?? (binding as Component)?.SceneObject;
            if (obj is null || obj.IsDestroyed || obj.ActiveSelf == active || !Holds()) return;
            obj.SetActive(active);
        }

        /// <summary>Whether the reference's current value meets the condition; true without a reference.</summary>
        public bool Holds()
        {
            if (value is null) return true;
            int v = value.value;
            return condition switch
            {
                Condition.Equal => v == comparable,
                Condition.Greater => v > comparable,
                Condition.GreaterOrEqual => v >= comparable,
                Condition.Less => v < comparable,
                Condition.LessOrEqual => v <= comparable,
                _ => false,
            };
        }
    }

    /// <summary>The clip asset: every play gets a copy of its template. Its clips neither blend, loop nor extrapolate.</summary>
    public sealed class IntConditionActivation : TemplatePlayableAsset<ConditionActivationBehaviour>
    {
    }

    /// <summary>The track of condition clips, bound to the one object they switch.</summary>
    public sealed class ConditionActivationTrack : PlayableTrack
    {
        public static string GetShortName(Condition condition) => condition switch
        {
            Condition.Equal => "=",
            Condition.Greater => ">",
            Condition.GreaterOrEqual => ">=",
            Condition.Less => "<",
            Condition.LessOrEqual => "<=",
            _ => "?",
        };
    }
}

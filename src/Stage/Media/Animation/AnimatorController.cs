using System.Collections.Generic;

namespace Stage
{
    public enum AnimatorParameterType
    {
        Float = 1,
        Int = 3,
        Bool = 4,
        Trigger = 9,
    }

    public sealed class AnimatorParameter
    {
        public string Name = string.Empty;
        public AnimatorParameterType Type = AnimatorParameterType.Float;
        public float DefaultFloat;
        public int DefaultInt;
        public bool DefaultBool;

        public int NameHash => Animator.StringToHash(Name);
    }

    public enum AnimatorConditionMode
    {
        /// <summary>A bool is true, or a trigger is set.</summary>
        If = 1,

        IfNot = 2,
        Greater = 3,
        Less = 4,
        Equals = 6,
        NotEqual = 7,
    }

    public sealed class AnimatorCondition
    {
        public string Parameter = string.Empty;
        public AnimatorConditionMode Mode = AnimatorConditionMode.If;
        public float Threshold;
    }

    /// <summary>A move to another state when every condition holds (and, with an exit time, the state has run that far).</summary>
    public sealed class AnimatorTransition
    {
        public string To = string.Empty;
        public bool HasExitTime;

        /// <summary>Normalized time of the source state (1 = one length) from which the move may happen.</summary>
        public float ExitTime = 1f;

        public List<AnimatorCondition> Conditions = new();
    }

    public sealed class AnimatorState
    {
        public string Name = string.Empty;

        /// <summary>The motion of the state; none is allowed (a state of one second that poses nothing).</summary>
        public AnimationClip? Clip;

        public float Speed = 1f;

        /// <summary>A name of a float parameter that multiplies <see cref="Speed"/>; empty for none.</summary>
        public string SpeedParameter = string.Empty;

        public List<AnimatorTransition> Transitions = new();

        /// <summary>A float parameter that blends <see cref="Motions"/> (a one-dimensional blend); empty for none.</summary>
        public string BlendParameter = string.Empty;

        /// <summary>Clips placed along the blend parameter, by ascending threshold; they replace <see cref="Clip"/>.</summary>
        public List<BlendMotion> Motions = new();

        internal bool IsBlend => Motions.Count > 0;
    }

    /// <summary>A clip of a blend state and the parameter value at which it plays alone.</summary>
    public sealed class BlendMotion
    {
        public AnimationClip? Clip;
        public float Threshold;
    }

    /// <summary>
    /// A small state machine for an <see cref="Animator"/>: parameters, states with clips and transitions, the state it
    /// starts in, and transitions from any state. One layer.
    /// </summary>
    public sealed class AnimatorController : Asset
    {
        public List<AnimatorParameter> Parameters = new();
        public List<AnimatorState> States = new();
        public List<AnimatorTransition> AnyStateTransitions = new();

        /// <summary>The state entered first; empty takes the first state.</summary>
        public string DefaultState = string.Empty;

        public AnimatorController()
        {
        }

        public AnimatorController(string name) : base(name)
        {
        }

        public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
        {
            var p = new AnimatorParameter { Name = name, Type = type };
            Parameters.Add(p);
            return p;
        }

        // Data may write null for a list or a name; the animator walks them every frame, so they are made whole here.
        protected override void OnAfterLoad()
        {
            Parameters ??= new();
            States ??= new();
            AnyStateTransitions ??= new();
            DefaultState ??= string.Empty;
            foreach (var p in Parameters)
                if (p is not null) p.Name ??= string.Empty;
            foreach (var s in States)
            {
                if (s is null) continue;
                s.Name ??= string.Empty;
                s.SpeedParameter ??= string.Empty;
                s.BlendParameter ??= string.Empty;
                s.Transitions ??= new();
                s.Motions ??= new();
                foreach (var t in s.Transitions) MakeWhole(t);
            }
            foreach (var t in AnyStateTransitions) MakeWhole(t);
        }

        private static void MakeWhole(AnimatorTransition? t)
        {
            if (t is null) return;
            t.To ??= string.Empty;
            t.Conditions ??= new();
            foreach (var c in t.Conditions)
                if (c is not null) c.Parameter ??= string.Empty;
        }

        public AnimatorState AddState(string name, AnimationClip? clip = null)
        {
            var s = new AnimatorState { Name = name, Clip = clip };
            States.Add(s);
            return s;
        }
    }
}

/*
 * Poses an object tree from curves over time. An `AnimationClip` holds bindings that name an
 * object path, a property and a curve, and `ClipPose` turns them into slots with the transform and
 * axis already resolved. `Bind` must run before `Apply` has any effect, because the slots start
 * out empty. `Apply` then evaluates each slot's curve and writes the result to its transform.
 * Callers map running time into the clip with `WrapTime` first, since `Apply` uses the time as
 * given. Slots are a snapshot, so bindings or objects added later count only after another `Bind`.
 */
using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// One animated property of a clip: the object at <see cref="Path"/> below the animated root ("" for the root
    /// itself, "Arm/Hand" for a grandchild) and the property: "localPosition.x|y|z", "localScale.x|y|z",
    /// "localEulerAngles.x|y|z" or "active" (on above 0.5).
    /// </summary>
    public sealed class CurveBinding : IDataCallbacks
    {
        public string Path = string.Empty;
        public string Property = string.Empty;
        public AnimationCurve? Curve;

        void IDataCallbacks.OnAfterLoad()
        {
            // Loaded data may leave either string null; `ClipPose.Parse` reads the property's
            // length without a null check.
            Path ??= string.Empty;
            Property ??= string.Empty;
        }

        void IDataCallbacks.OnBeforeStore()
        {
        }
    }

    /// <summary>A motion: curves over time that pose an object tree.</summary>
    public sealed class AnimationClip : Asset
    {
        public List<CurveBinding> Curves = new();

        /// <summary>Seconds; 0 or less takes the end of the longest curve.</summary>
        public float FixedLength;

        public float FrameRate = 60f;
        public WrapMode WrapMode = WrapMode.Once;

        public AnimationClip()
        {
        }

        public AnimationClip(string name, float length = 0) : base(name)
        {
            FixedLength = length;
        }

        /// <summary>
        /// Computed on each read by walking the curves, so it follows edits to them. The curve
        /// indexer sorts its keys first, which makes the last key the latest one. Curves ending at
        /// 0.5 s and 2 s give 2; a clip without keys gives 0.
        /// </summary>
        public float Length
        {
            get
            {
                if (FixedLength > 0) return FixedLength;
                float end = 0;
                foreach (var b in Curves)
                {
                    var c = b?.Curve;
                    if (c is not null && c.Length > 0) end = MathF.Max(end, c[c.Length - 1].Time);
                }
                return end;
            }
        }

        public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

        protected override void OnAfterLoad() => Curves ??= new();

        /// <summary>
        /// Keeps one binding per path and property by swapping the curve of the first match. A
        /// `ClipPose` bound earlier still holds the old curve until it is bound again.
        /// </summary>
        public CurveBinding SetCurve(string path, string property, AnimationCurve curve)
        {
            foreach (var b in Curves)
            {
                if (b.Path == path && b.Property == property)
                {
                    b.Curve = curve;
                    return b;
                }
            }
            var binding = new CurveBinding { Path = path ?? string.Empty, Property = property ?? string.Empty, Curve = curve };
            Curves.Add(binding);
            return binding;
        }
    }

    /// <summary>A clip's curves resolved against one object tree, written to it without allocating.</summary>
    internal sealed class ClipPose
    {
        private enum Target
        {
            None,
            Position,
            Scale,
            Euler,
            Active,
        }

        /// <summary>
        /// `Bind` fills in a transform, a curve and a target other than `None` for each slot it
        /// keeps, with `Axis` 0, 1 or 2 for x, y or z.
        /// </summary>
        private struct Slot
        {
            public Transform? Transform;
            public AnimationCurve? Curve;
            public Target Target;
            public int Axis;
        }

        private Slot[] m_slots = Array.Empty<Slot>();

        public AnimationClip? Clip { get; private set; }

        public void Bind(AnimationClip? clip, Transform root)
        {
            Clip = clip;
            if (clip is null)
            {
                m_slots = Array.Empty<Slot>();
                return;
            }
            var slots = new List<Slot>(clip.Curves.Count);
            foreach (var b in clip.Curves)
            {
                if (b?.Curve is null) continue;
                var t = string.IsNullOrEmpty(b.Path) ? root : root.Find(b.Path);
                // A path that leads nowhere in this tree is passed over quietly, so one clip can
                // serve trees that lack some of its objects; an unknown property is logged
                // instead.
                if (t is null) continue;
                var (target, axis) = Parse(b.Property);
                if (target == Target.None)
                {
                    StageLog.Warning($"Clip '{clip.Name}': property '{b.Property}' cannot be animated.");
                    continue;
                }
                slots.Add(new Slot { Transform = t, Curve = b.Curve, Target = target, Axis = axis });
            }
            m_slots = slots.ToArray();
        }

        /// <summary>
        /// The dot must be the second last character, leaving exactly one letter for the axis.
        /// "localScale.y" has 12 characters and its dot at 10, so it gives `Scale` and 1.
        /// </summary>
        private static (Target, int) Parse(string property)
        {
            if (property == "active") return (Target.Active, 0);
            int dot = property.LastIndexOf('.');
            if (dot < 0 || dot != property.Length - 2) return (Target.None, 0);
            int axis = property[^1] switch { 'x' => 0, 'y' => 1, 'z' => 2, _ => -1 };
            if (axis < 0) return (Target.None, 0);
            // Matching on a span compares the part before the dot without creating a substring.
            return property.AsSpan(0, dot) switch
            {
                "localPosition" => (Target.Position, axis),
                "localScale" => (Target.Scale, axis),
                "localEulerAngles" => (Target.Euler, axis),
                _ => (Target.None, 0),
            };
        }

        /// <summary>Writes the pose at <paramref name="time"/> seconds into the clip.</summary>
        public void Apply(float time) => Apply(time, 1f);

        /// <summary>
        /// Moves each animated property from its current value toward the pose at <paramref name="time"/> by
        /// <paramref name="weight"/> (1 writes the pose); angles take the short way round.
        /// </summary>
        public void Apply(float time, float weight)
        {
            if (weight <= 0) return;
            bool full = weight >= 1;
            for (int i = 0; i < m_slots.Length; i++)
            {
                // Taken by reference to avoid copying the struct for each slot on each frame.
                ref var s = ref m_slots[i];
                var t = s.Transform;
                // Objects can be destroyed after binding; their slots are skipped and the rest
                // still get posed.
                if (t is null || t.IsDestroyed) continue;
                float v = s.Curve!.Evaluate(time);
                switch (s.Target)
                {
                    case Target.Position:
                    {
                        // Read afresh for each slot, because x, y and z are separate slots and
                        // each must keep what the earlier ones wrote. Moving from 2 toward 10 at
                        // weight 0.25 gives 4.
                        var p = t.LocalPosition;
                        t.LocalPosition = With(p, s.Axis, full ? v : Get(p, s.Axis) + (v - Get(p, s.Axis)) * weight);
                        break;
                    }
                    case Target.Scale:
                    {
                        var p = t.LocalScale;
                        t.LocalScale = With(p, s.Axis, full ? v : Get(p, s.Axis) + (v - Get(p, s.Axis)) * weight);
                        break;
                    }
                    case Target.Euler:
                    {
                        var e = t.LocalEulerAngles;
                        float from = Get(e, s.Axis);
                        // Adding 180 before the wrap and taking it off after gives the signed
                        // short turn. From 350 to 10 the sum is -160, which wraps to 200 and
                        // leaves 20, not -340.
                        float delta = StageMath.Wrap360(v - from + 180f) - 180f;
                        t.LocalEulerAngles = With(e, s.Axis, full ? v : from + delta * weight);
                        break;
                    }
                    case Target.Active:
                        // On and off cannot be mixed, so a partial weight changes the state only
                        // from 0.5 up.
                        if (!full && weight < 0.5f) break;
                        bool on = v > 0.5f;
                        // Calls `SetActive` only on a real change, as the pose is written again on
                        // each update.
                        if (t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
                        break;
                }
            }
        }

        private static float Get(System.Numerics.Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

        private static System.Numerics.Vector3 With(System.Numerics.Vector3 v, int axis, float value)
        {
            if (axis == 0) v.X = value;
            else if (axis == 1) v.Y = value;
            else v.Z = value;
            return v;
        }

        /// <summary>Time into a clip of <paramref name="length"/> under a wrap mode.</summary>
        public static float WrapTime(float time, float length, WrapMode mode)
        {
            // Without this, a zero length would turn the remainders below into NaN.
            if (length <= 0) return 0;
            switch (mode)
            {
                case WrapMode.Loop:
                {
                    // The remainder keeps the sign of `time`, so negative time needs one length
                    // added: -0.5 in a 2 s clip becomes 1.5. Exactly 2 becomes 0.
                    float m = time % length;
                    return m < 0 ? m + length : m;
                }
                case WrapMode.PingPong:
                {
                    // One cycle is there and back, twice the length. In a 2 s clip, time 3 lies on
                    // the way back and gives 4 - 3 = 1.
                    float p = time % (2 * length);
                    if (p < 0) p += 2 * length;
                    return p <= length ? p : 2 * length - p;
                }
                default:
                    // `Once`, `Default` and `ClampForever` hold the first or last pose outside the
                    // clip.
                    return Math.Clamp(time, 0, length);
            }
        }
    }
}

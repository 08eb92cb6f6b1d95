using System;
using System.Collections;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// A running step routine: an enumerator resumed once per frame (or at a fixed step or frame end) as its current
    /// wait allows. Yield null for the next frame, a wait object, another <see cref="Routine"/>, or a nested enumerator.
    /// </summary>
    public sealed class Routine
    {
        internal enum WaitKind
        {
            NextFrame,
            ScaledUntil,
            RealUntil,
            Custom,
            Other,
            FixedStep,
            FrameEnd,
        }

        private readonly Stack<IEnumerator> m_stack = new(2);

        internal Routine(Script owner, IEnumerator steps)
        {
            Owner = owner;
            m_stack.Push(steps);
        }

        public Script Owner { get; }

        public bool IsRunning { get; private set; } = true;

        public bool IsDone => !IsRunning;

        internal WaitKind Kind;
        internal int YieldFrame;
        internal double Until;
        internal IRoutineWait? Custom;
        internal Routine? Other;
        internal bool InFixedList;

        internal static Routine Finished(Script owner)
        {
            var r = new Routine(owner, EmptyEnumerator.Instance);
            r.IsRunning = false;
            return r;
        }

        /// <summary>Ends the routine; it is not resumed again.</summary>
        public void Stop()
        {
            IsRunning = false;
            m_stack.Clear();
            Custom = null;
            Other = null;
        }

        // Frame lengths arrive as floats; without a little slack a wait of 0.1 s can miss the frame that reaches it.
        private const double TimeTolerance = 1e-6;

        /// <summary>Whether the current wait is over, for the waits checked in the routines phase.</summary>
        internal bool ReadyInFrame(World world)
        {
            if (world.FrameCount <= YieldFrame) return false;
            switch (Kind)
            {
                case WaitKind.NextFrame: return true;
                case WaitKind.ScaledUntil: return world.ScaledTimeD >= Until - TimeTolerance;
                case WaitKind.RealUntil: return world.UnscaledTimeD >= Until - TimeTolerance;
                case WaitKind.Custom: return !Custom!.KeepWaiting;
                case WaitKind.Other: return !Other!.IsRunning;
                default: return false;
            }
        }

        /// <summary>Runs steps until the next wait or the end. Exceptions end the routine and are reported.</summary>
        internal void Advance(World world)
        {
            while (IsRunning && m_stack.Count > 0)
            {
                var top = m_stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    Stop();
                    world.ReportException(e, Owner);
                    return;
                }
                if (!IsRunning) return;
                if (!moved)
                {
                    m_stack.Pop();
                    continue;
                }
                if (SetWait(world, top.Current)) return;
            }
            IsRunning = false;
        }

        /// <summary>Records what the routine now waits for; false when the yielded value is a nested enumerator to run now.</summary>
        private bool SetWait(World world, object? yielded)
        {
            YieldFrame = world.FrameCount;
            Custom = null;
            Other = null;
            switch (yielded)
            {
                case null:
                    Kind = WaitKind.NextFrame;
                    return true;
                case WaitSeconds s:
                    Kind = WaitKind.ScaledUntil;
                    Until = world.ScaledTimeD + s.Seconds;
                    return true;
                case WaitRealSeconds r:
                    Kind = WaitKind.RealUntil;
                    Until = world.UnscaledTimeD + r.Seconds;
                    return true;
                case WaitForFixedStep:
                    Kind = WaitKind.FixedStep;
                    world.Routines.WaitFixed(this);
                    return true;
                case WaitForFrameEnd:
                    Kind = WaitKind.FrameEnd;
                    world.Routines.WaitFrameEnd(this);
                    return true;
                case Routine other:
                    Kind = WaitKind.Other;
                    Other = other;
                    return true;
                case IRoutineWait custom:
                    Kind = WaitKind.Custom;
                    Custom = custom;
                    return true;
                case IEnumerator nested:
                    m_stack.Push(nested);
                    return false;
                default:
                    // Any other value waits one frame, as a plain yield does.
                    Kind = WaitKind.NextFrame;
                    return true;
            }
        }

        private sealed class EmptyEnumerator : IEnumerator
        {
            public static readonly EmptyEnumerator Instance = new();
            public object? Current => null;
            public bool MoveNext() => false;
            public void Reset() { }
        }
    }
}

using System;
using System.Globalization;

namespace Ostrel.Signals
{
    public partial class Signal
    {
        public void Emit()
        {
            ValidateArgs(0, true);
            Run(0, null, null, null);
        }

        public void Emit(object? arg)
        {
            ValidateArgs(1, true);
            Run(1, arg, null, null);
        }

        public void Emit(object? arg1, object? arg2)
        {
            ValidateArgs(2, true);
            Run(2, arg1, arg2, null);
        }

        public void Emit(object? arg1, object? arg2, object? arg3)
        {
            ValidateArgs(3, true);
            Run(3, arg1, arg2, arg3);
        }

        /// <summary>
        /// Emits one argument of any type. A value arrives in a box that is never written again, so a slot may keep it:
        /// flags, small integers and enum values come from boxes made once and shared, any other value from a box of its
        /// own (see <see cref="ValueBoxes"/>).
        /// </summary>
        public void Emit<T>(T arg)
        {
            ValidateArgs(1, true);
            Run(1, ValueBoxes.Box(arg), null, null);
        }

        public void Emit<T1, T2>(T1 arg1, T2 arg2)
        {
            ValidateArgs(2, true);
            Run(2, ValueBoxes.Box(arg1), ValueBoxes.Box(arg2), null);
        }

        public void Emit<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
        {
            ValidateArgs(3, true);
            Run(3, ValueBoxes.Box(arg1), ValueBoxes.Box(arg2), ValueBoxes.Box(arg3));
        }

        /// <summary>Emits with the caller's own array (not copied).</summary>
        public void Emit(object?[] args)
        {
            ArgumentNullException.ThrowIfNull(args);
            ValidateArgs(args.Length, false);
            EmitInternal(args);
        }

        private void ValidateArgs(int argsCount, bool createBuffer)
        {
            if (m_argsCount == -1)
            {
                m_argsCount = argsCount;
                if (createBuffer) m_args = new object?[argsCount];
                return;
            }
            if (argsCount != m_argsCount) throw WrongArgsCountException(argsCount, m_argsCount);
            if (createBuffer && m_args is null) m_args = new object?[argsCount];
        }

        /// <summary>
        /// An emit of 0 to 3 arguments. The outermost one uses the signal's own buffer; a nested one (a slot emitting this
        /// signal again) takes a spare buffer so that the outer emit's arguments stay as they were.
        /// </summary>
        private void Run(int count, object? a, object? b, object? c)
        {
            var args = m_emitDepth == 0 || count == 0 ? m_args! : RentArgs(count);
            if (count > 0) args[0] = a;
            if (count > 1) args[1] = b;
            if (count > 2) args[2] = c;
            if (ReferenceEquals(args, m_args))
            {
                EmitInternal(args);
                // Cleared only after a run that ended normally: a failed emit leaves its arguments in place.
                Array.Clear(args);
                return;
            }
            try
            {
                EmitInternal(args);
            }
            finally
            {
                Array.Clear(args);
                ReturnArgs(args);
            }
        }

        private void EmitInternal(object?[] args)
        {
            int n = m_slotsLength;
            int epoch = m_disconnectAllEpoch;
            m_emitDepth++;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var slots = m_slots!;
                    ref var info = ref slots[i];
                    if (info.calls == 0) continue;
                    if (info.calls > 0 && --info.calls == 0) m_dirty = true;
                    var slot = info.slot!;
                    slot(args);
                    if (epoch != m_disconnectAllEpoch) break;
                }
            }
            finally
            {
                m_emitDepth--;
            }
            // Only the outermost emit compacts, so an outer emit walking by index neither skips nor repeats an entry.
            if (m_dirty && m_emitDepth == 0) RemoveDisconnectedSlots();
        }

        private object?[] RentArgs(int count)
        {
            if (m_spareCount > 0)
            {
                var spare = m_spareArgs![--m_spareCount];
                m_spareArgs[m_spareCount] = null!;
                return spare;
            }
            return new object?[count];
        }

        private void ReturnArgs(object?[] args)
        {
            m_spareArgs ??= new object?[2][];
            if (m_spareCount == m_spareArgs.Length) Array.Resize(ref m_spareArgs, m_spareArgs.Length * 2);
            m_spareArgs[m_spareCount++] = args;
        }

        private static InvalidOperationException WrongArgsCountException(int current, int prev)
        {
            return new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "The signal must always be emitted with the same number of arguments. The current number {0}, but the previous emit has {1} arguments",
                current, prev));
        }
    }
}

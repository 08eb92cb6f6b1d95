using System;
using System.Globalization;
using Ostrel.Shell;

namespace Ostrel.Ads
{
    /// <summary>
    /// A number variable, less an offset, compared with the rule's value. With "after_use" "restart" a use moves the offset
    /// to the variable's value, so later checks compare only what it has grown since; the offset lives in memory only.
    /// </summary>
    public class CompareNumberAction : IAction
    {
        private readonly AdsActionDef m_def;
        private readonly AdsEngine m_engine;
        private readonly IComp m_comp;
        private int m_offset;
        private int m_clampedValue;

        /// <exception cref="ArgumentNullException">The rule names no variable.</exception>
        /// <exception cref="ArgumentOutOfRangeException">The comparison is none of the three.</exception>
        public CompareNumberAction(AdsActionDef def, AdsEngine engine)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
            m_engine = engine ?? throw new ArgumentNullException(nameof(engine));
            if (def.variable is null) throw new ArgumentNullException("variable", "null at " + def.name);
            m_comp = def.comp switch
            {
                "greater_or_equal" => new GreaterOrEqual(),
                "equal" => new Equal(),
                "less_or_equal" => new LessOrEqual(),
                _ => throw new ArgumentOutOfRangeException("comp", def.comp + " at " + def.name),
            };
        }

        public bool IsTrue(string caller)
        {
            m_clampedValue = m_engine.GetVariable(m_def.variable!) - m_offset;
            if (m_comp.IsTrue(m_clampedValue, m_def.value)) return true;
            AdsEngine.log.DebugFormat("{0} locked by {1}: {2}", caller, m_def.name, m_comp.Stringify(m_clampedValue, m_def.value));
            return false;
        }

        /// <exception cref="ArgumentOutOfRangeException">"after_use" is neither absent nor "restart".</exception>
        public void OnUse()
        {
            switch (m_def.afterUse)
            {
                case null:
                    return;
                case "restart":
                    m_offset = m_engine.GetVariable(m_def.variable!);
                    return;
                default:
                    throw new ArgumentOutOfRangeException("afterUse", m_def.afterUse + " at " + m_def.name);
            }
        }

        /// <summary>A comparison of the variable (less the offset) with the rule's value.</summary>
        public interface IComp
        {
            bool IsTrue(int a, int b);

            /// <summary>Why the comparison failed, as "3 &lt; 5".</summary>
            string Stringify(int a, int b);
        }

        public sealed class GreaterOrEqual : IComp
        {
            public bool IsTrue(int a, int b) => a >= b;

            public string Stringify(int a, int b) => Text(a, " < ", b);
        }

        public sealed class Equal : IComp
        {
            public bool IsTrue(int a, int b) => a == b;

            public string Stringify(int a, int b) => Text(a, " != ", b);
        }

        public sealed class LessOrEqual : IComp
        {
            public bool IsTrue(int a, int b) => a <= b;

            public string Stringify(int a, int b) => Text(a, " > ", b);
        }

        private static string Text(int a, string sign, int b)
            => a.ToString(CultureInfo.InvariantCulture) + sign + b.ToString(CultureInfo.InvariantCulture);
    }
}

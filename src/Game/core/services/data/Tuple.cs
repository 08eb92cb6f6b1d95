/*
 * Holds two to five values in mutable objects, where each longer tuple derives from the one before
 * it and adds one value. Equality is by reference, so two tuples with the same values are
 * different dictionary keys.
 */
namespace TamrelFramework
{
    public class Tuple<T1, T2>
    {
        public Tuple(T1 value1, T2 value2)
        {
            this.value1 = value1;
            this.value2 = value2;
        }

        public T1 value1 { get; set; }

        public T2 value2 { get; set; }
    }

    /// <summary>
    /// The base constructor sets the first two values; an instance can be passed wherever the
    /// two-value tuple is expected.
    /// </summary>
    public class Tuple<T1, T2, T3> : Tuple<T1, T2>
    {
        public Tuple(T1 value1, T2 value2, T3 value3)
            : base(value1, value2)
        {
            this.value3 = value3;
        }

        public T3 value3 { get; set; }
    }

    public class Tuple<T1, T2, T3, T4> : Tuple<T1, T2, T3>
    {
        public Tuple(T1 value1, T2 value2, T3 value3, T4 value4)
            : base(value1, value2, value3)
        {
            this.value4 = value4;
        }

        public T4 value4 { get; set; }
    }

    public class Tuple<T1, T2, T3, T4, T5> : Tuple<T1, T2, T3, T4>
    {
        public Tuple(T1 value1, T2 value2, T3 value3, T4 value4, T5 value5)
            : base(value1, value2, value3, value4)
        {
            this.value5 = value5;
        }

        public T5 value5 { get; set; }
    }
}

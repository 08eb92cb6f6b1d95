using System.Reflection.Metadata;

namespace Game.Tests
{
    /// <summary>Just enough of the IL encoding to walk a method body and find its metadata tokens.</summary>
    internal static class Il
    {
        /// <summary>An instruction's operand: its size in bytes, or a token, or a switch table.</summary>
        public enum Operand
        {
            None = 0,
            One = 1,
            Two = 2,
            Four = 4,
            Eight = 8,
            Token = -1,
            Switch = -2,
        }

        /// <summary>The "no." prefix (FE 19), which the enumeration lacks.</summary>
        private const ILOpCode NoPrefix = (ILOpCode)0xFE19;

        public static ILOpCode ReadOpCode(ref BlobReader il)
        {
            var first = il.ReadByte();
            return first == 0xFE ? (ILOpCode)(0xFE00 | il.ReadByte()) : (ILOpCode)first;
        }

        public static Operand OperandOf(ILOpCode op) => op switch
        {
            ILOpCode.Ldarg_s or ILOpCode.Ldarga_s or ILOpCode.Starg_s or ILOpCode.Ldloc_s or ILOpCode.Ldloca_s
                or ILOpCode.Stloc_s or ILOpCode.Ldc_i4_s or ILOpCode.Unaligned or NoPrefix => Operand.One,
            ILOpCode.Ldarg or ILOpCode.Ldarga or ILOpCode.Starg or ILOpCode.Ldloc or ILOpCode.Ldloca or ILOpCode.Stloc => Operand.Two,
            ILOpCode.Ldc_i4 or ILOpCode.Ldc_r4 => Operand.Four,
            // A string's token names the user-string heap, not a type or member.
            ILOpCode.Ldstr => Operand.Four,
            ILOpCode.Ldc_i8 or ILOpCode.Ldc_r8 => Operand.Eight,
            ILOpCode.Switch => Operand.Switch,
            ILOpCode.Jmp or ILOpCode.Call or ILOpCode.Calli or ILOpCode.Callvirt or ILOpCode.Cpobj or ILOpCode.Ldobj
                or ILOpCode.Newobj or ILOpCode.Castclass or ILOpCode.Isinst or ILOpCode.Unbox or ILOpCode.Ldfld
                or ILOpCode.Ldflda or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld
                or ILOpCode.Stobj or ILOpCode.Box or ILOpCode.Newarr or ILOpCode.Ldelema or ILOpCode.Ldelem
                or ILOpCode.Stelem or ILOpCode.Unbox_any or ILOpCode.Refanyval or ILOpCode.Mkrefany or ILOpCode.Ldtoken
                or ILOpCode.Ldftn or ILOpCode.Ldvirtftn or ILOpCode.Initobj or ILOpCode.Constrained or ILOpCode.Sizeof => Operand.Token,
            _ when op.IsBranch() => (Operand)op.GetBranchOperandSize(),
            _ => Operand.None,
        };
    }
}

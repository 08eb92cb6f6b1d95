/*
 * Reads a compiled assembly and its PDB as metadata, without loading its types, to check which
 * source folders depend on which. Read makes two passes: the first maps types to folders from the
 * PDB's documents, the second has one Collector walk each type's signatures, attributes and method
 * bodies. Both passes key their results by the outermost type's handle and turn handles into names
 * only at the end. Violations then joins the two maps by full name.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Game.Tests
{
    /// <summary>
    /// The types of an assembly with the folders of their source and the assembly's own types each one names, read from
    /// the assembly and its portable PDB. A type's folders come from its methods' documents (or, for a type without
    /// method bodies, the documents the compiler records for it); what it names comes from its base type, interfaces,
    /// signatures, attributes, generic arguments and constraints, and the type and member tokens of its method bodies.
    /// Nested types, compiler-made ones among them, count as their outermost type.
    /// </summary>
    internal sealed class HouseMap
    {
        /// <summary>The compiler's record of the documents of a type that has no method bodies.</summary>
        private static readonly Guid s_typeDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

        /// <summary>
        /// Both maps must spell type names the same way, because Violations looks up names taken
        /// from one in the other. A type may be missing from the folders map; it is then passed
        /// over.
        /// </summary>
        public HouseMap(IReadOnlyDictionary<string, IReadOnlySet<string>> folders, IReadOnlyDictionary<string, IReadOnlySet<string>> names)
        {
            Folders = folders;
            Names = names;
        }

        /// <summary>Each type's folders under the source root (e.g. "shared/account"), by full type name.</summary>
        public IReadOnlyDictionary<string, IReadOnlySet<string>> Folders { get; }

        /// <summary>The assembly's own types each type names, by full type name.</summary>
        public IReadOnlyDictionary<string, IReadOnlySet<string>> Names { get; }

        /// <summary>
        /// The lines "<type> (<folder>) names <other> (<folder>)" for every type under <paramref name="from"/> that names
        /// a type under one of <paramref name="forbidden"/> (top folders, as "app").
        /// </summary>
        public IEnumerable<string> Violations(string from, params string[] forbidden)
        {
            // Ordinal sorting of types and of the names below gives the same report on each run,
            // whatever order the dictionaries and sets have.
            foreach (var (type, names) in Names.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                // A type spread over several folders, such as a partial class, counts as under the
                // source folder when any one of them is.
                if (!Folders.TryGetValue(type, out var own) || !own.Any(f => Top(f) == from)) continue;
                foreach (var other in names.OrderBy(n => n, StringComparer.Ordinal))
                {
                    if (!Folders.TryGetValue(other, out var theirs)) continue;
                    // One line is reported per pair of types, even if the named type has several
                    // forbidden folders; the first one found is shown.
                    var bad = theirs.FirstOrDefault(f => forbidden.Contains(Top(f)));
                    if (bad is not null) yield return $"{type} ({string.Join(", ", own)}) names {other} ({bad})";
                }
            }
        }

        /// <summary>
        /// "shared/account" gives "shared"; the empty folder of a file directly in the source root
        /// gives "".
        /// </summary>
        private static string Top(string folder) => folder.Split('/')[0];

        /// <summary>Reads <paramref name="assemblyPath"/> and the PDB beside it; folders are relative to the source root <paramref name="sourceRoot"/> (as "src/Game").</summary>
        public static HouseMap Read(string assemblyPath, string sourceRoot)
        {
            // Both readers must stay open until the maps are built, since the metadata readers
            // look into their memory. The returned map holds only strings, so it outlives them.
            using var pe = new PEReader(File.OpenRead(assemblyPath));
            using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assemblyPath, ".pdb")));
            var md = pe.GetMetadataReader();
            var pdb = pdbProvider.GetMetadataReader();
            // "src/Game" becomes "/src/Game/"; the closing slash keeps a sibling such as
            // "src/GameTools" from matching.
            var marker = "/" + sourceRoot.Trim('/') + "/";

            var folders = new Dictionary<TypeDefinitionHandle, HashSet<string>>();
            void AddDocument(TypeDefinitionHandle type, DocumentHandle doc)
            {
                // PDB paths use the separators of the machine that built them, so backslashes are
                // turned before the search.
                var path = pdb.GetString(pdb.GetDocument(doc).Name).Replace('\\', '/');
                var at = path.IndexOf(marker, StringComparison.Ordinal);
                // A document outside the source root adds nothing, so a type with only such
                // documents gets no entry in the folders map.
                if (at < 0) return;
                var relative = path[(at + marker.Length)..];
                var slash = relative.LastIndexOf('/');
                var owner = Outer(md, type);
                if (!folders.TryGetValue(owner, out var set)) folders[owner] = set = new HashSet<string>(StringComparer.Ordinal);
                // For "/repo/src/Game/shared/account/Login.cs" the relative path is
                // "shared/account/Login.cs", its last slash is at 14, and "shared/account" is
                // stored.
                set.Add(slash < 0 ? "" : relative[..slash]);
            }

            foreach (var typeHandle in md.TypeDefinitions)
            {
                var type = md.GetTypeDefinition(typeHandle);
                foreach (var methodHandle in type.GetMethods())
                {
                    // A method's debug row has the same number as its definition row. Its document
                    // is nil when the method has no sequence points or when they span several
                    // documents; in the second case each point is asked for its own.
                    var info = pdb.GetMethodDebugInformation(methodHandle.ToDebugInformationHandle());
                    if (!info.Document.IsNil) AddDocument(typeHandle, info.Document);
                    else if (!info.SequencePointsBlob.IsNil)
                        foreach (var point in info.GetSequencePoints()) AddDocument(typeHandle, point.Document);
                }
            }
            // Types without method bodies, such as most interfaces and enums, have no sequence
            // points; their documents come from this table, where each record's blob is a run of
            // compressed document row numbers.
            foreach (var cdiHandle in pdb.CustomDebugInformation)
            {
                var cdi = pdb.GetCustomDebugInformation(cdiHandle);
                if (cdi.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(cdi.Kind) != s_typeDocuments) continue;
                var blob = pdb.GetBlobReader(cdi.Value);
                while (blob.RemainingBytes > 0)
                    AddDocument((TypeDefinitionHandle)cdi.Parent, MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
            }

            var names = new Dictionary<TypeDefinitionHandle, HashSet<TypeDefinitionHandle>>();
            var collector = new Collector(md);
            foreach (var typeHandle in md.TypeDefinitions)
            {
                var owner = Outer(md, typeHandle);
                if (!names.TryGetValue(owner, out var set)) names[owner] = set = new HashSet<TypeDefinitionHandle>();
                // The target must be switched before collecting, since the collector writes to
                // whichever set is current. A nested type gets the set of its outermost type, so
                // their finds merge.
                collector.Target = set;
                collector.CollectType(typeHandle, pe);
            }

            string Name(TypeDefinitionHandle h) => FullName(md, h);
            // Keys are outermost types, whose full names are unique within an assembly, so
            // ToDictionary meets no duplicate. A type's mention of itself or of its own nested
            // types is dropped here.
            return new HouseMap(
                folders.ToDictionary(p => Name(p.Key), p => (IReadOnlySet<string>)p.Value),
                names.ToDictionary(p => Name(p.Key), p => (IReadOnlySet<string>)p.Value.Where(h => h != p.Key).Select(Name).ToHashSet(StringComparer.Ordinal)));
        }

        /// <summary>
        /// Climbs the declaring types until there is none: a lambda's closure class inside B inside
        /// A ends at A.
        /// </summary>
        private static TypeDefinitionHandle Outer(MetadataReader md, TypeDefinitionHandle type)
        {
            while (true)
            {
                var declaring = md.GetTypeDefinition(type).GetDeclaringType();
                if (declaring.IsNil) return type;
                type = declaring;
            }
        }

        /// <summary>
        /// Meant for outermost types, as callers pass: metadata leaves a nested type's namespace
        /// empty. Generic types keep their arity suffix, so Box and Box`1 stay apart.
        /// </summary>
        private static string FullName(MetadataReader md, TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            var ns = md.GetString(type.Namespace);
            var name = md.GetString(type.Name);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        /// <summary>Adds the assembly's own types a type names to <see cref="Target"/>, each as its outermost type.</summary>
        private sealed class Collector : ISignatureTypeProvider<bool, object?>
        {
            private readonly MetadataReader m_md;

            public Collector(MetadataReader md) => m_md = md;

            /// <summary>
            /// The set that Add fills; the caller replaces it for each type and keeps ownership of
            /// it.
            /// </summary>
            public HashSet<TypeDefinitionHandle> Target { get; set; } = new();

            public void CollectType(TypeDefinitionHandle handle, PEReader pe)
            {
                var type = m_md.GetTypeDefinition(handle);
                // Nil for an interface, which Entity ignores.
                Entity(type.BaseType);
                foreach (var i in type.GetInterfaceImplementations()) Entity(m_md.GetInterfaceImplementation(i).Interface);
                Attributes(type.GetCustomAttributes());
                GenericParameters(type.GetGenericParameters());
                foreach (var f in type.GetFields())
                {
                    var field = m_md.GetFieldDefinition(f);
                    // The decoded result is discarded; decoding matters only because it calls back
                    // into GetTypeFromDefinition for each of the assembly's own types in the
                    // signature.
                    field.DecodeSignature(this, null);
                    Attributes(field.GetCustomAttributes());
                }
                foreach (var p in type.GetProperties())
                {
                    var property = m_md.GetPropertyDefinition(p);
                    property.DecodeSignature(this, null);
                    Attributes(property.GetCustomAttributes());
                }
                foreach (var e in type.GetEvents())
                {
                    var ev = m_md.GetEventDefinition(e);
                    Entity(ev.Type);
                    Attributes(ev.GetCustomAttributes());
                }
                foreach (var m in type.GetMethods())
                {
                    var method = m_md.GetMethodDefinition(m);
                    method.DecodeSignature(this, null);
                    Attributes(method.GetCustomAttributes());
                    GenericParameters(method.GetGenericParameters());
                    foreach (var p in method.GetParameters()) Attributes(m_md.GetParameter(p).GetCustomAttributes());
                    // An address of zero means there is no IL to read, as for abstract and
                    // interface methods.
                    if (method.RelativeVirtualAddress != 0) Body(pe.GetMethodBody(method.RelativeVirtualAddress));
                }
            }

            private void Attributes(CustomAttributeHandleCollection attributes)
            {
                // An attribute is recorded through its constructor, a method definition or member
                // reference that Entity traces to the declaring type.
                foreach (var a in attributes) Entity(m_md.GetCustomAttribute(a).Constructor);
            }

            private void GenericParameters(GenericParameterHandleCollection parameters)
            {
                foreach (var g in parameters)
                    foreach (var c in m_md.GetGenericParameter(g).GetConstraints())
                        Entity(m_md.GetGenericParameterConstraint(c).Type);
            }

            private void Body(MethodBodyBlock body)
            {
                if (!body.LocalSignature.IsNil)
                {
                    var sig = m_md.GetStandaloneSignature(body.LocalSignature);
                    if (sig.GetKind() == StandaloneSignatureKind.LocalVariables) sig.DecodeLocalSignature(this, null);
                }
                // Only catch regions carry a type; finally, fault and filter regions have none.
                foreach (var region in body.ExceptionRegions)
                    if (region.Kind == ExceptionRegionKind.Catch) Entity(region.CatchType);
                var il = body.GetILReader();
                // Each step must consume exactly one instruction, or operand bytes would be read
                // as opcodes. A call, for example, is one opcode byte and a four-byte token.
                while (il.RemainingBytes > 0)
                {
                    var op = Il.ReadOpCode(ref il);
                    switch (Il.OperandOf(op))
                    {
                        case Il.Operand.Token:
                            Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                            break;
                        case Il.Operand.Switch:
                            // The table is a count followed by that many four-byte jump offsets:
                            // three targets take 4 + 12 bytes.
                            var count = il.ReadInt32();
                            il.Offset += count * 4;
                            break;
                        // The remaining operand values equal their size in bytes, from 0 to 8.
                        // Token and Switch are negative and would move the reader backwards, so
                        // their cases come first.
                        case var size:
                            il.Offset += (int)size;
                            break;
                    }
                }
            }

            /// <summary>
            /// Sorts a token by its table and follows it to the types behind it, calling itself for
            /// parents and generic methods. Kinds without a case, type references among them, add
            /// nothing.
            /// </summary>
            private void Entity(EntityHandle handle)
            {
                if (handle.IsNil) return;
                switch (handle.Kind)
                {
                    case HandleKind.TypeDefinition:
                        Add((TypeDefinitionHandle)handle);
                        break;
                    case HandleKind.TypeSpecification:
                        m_md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                        break;
                    case HandleKind.MethodDefinition:
                        var method = m_md.GetMethodDefinition((MethodDefinitionHandle)handle);
                        // Only the declaring type is recorded; the signature is read when the
                        // method's own type is collected.
                        Add(method.GetDeclaringType());
                        break;
                    case HandleKind.FieldDefinition:
                        Add(m_md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                        break;
                    case HandleKind.MemberReference:
                        var member = m_md.GetMemberReference((MemberReferenceHandle)handle);
                        // The parent may be an instantiated generic type, so a call on Box<Item>
                        // reaches both Box and Item through the type specification.
                        Entity(member.Parent);
                        if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                        else member.DecodeFieldSignature(this, null);
                        break;
                    case HandleKind.MethodSpecification:
                        var spec = m_md.GetMethodSpecification((MethodSpecificationHandle)handle);
                        // A generic call names the method itself and, in the specification's
                        // signature, its type arguments.
                        Entity(spec.Method);
                        spec.DecodeSignature(this, null);
                        break;
                    case HandleKind.StandaloneSignature:
                        var sig = m_md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                        // This is the signature operand of calli, an indirect call.
                        if (sig.GetKind() == StandaloneSignatureKind.Method) sig.DecodeMethodSignature(this, null);
                        break;
                }
            }

            private void Add(TypeDefinitionHandle handle) => Target.Add(Outer(m_md, handle));

            /// <summary>
            /// The one callback that records anything. The bool results carry no meaning; the
            /// decoder merely needs some value per type.
            /// </summary>
            public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
            {
                Add(handle);
                return true;
            }

            public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => true;

            public bool GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
            {
                reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
                return true;
            }

            public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => true;

            public bool GetSZArrayType(bool elementType) => true;

            public bool GetArrayType(bool elementType, ArrayShape shape) => true;

            public bool GetByReferenceType(bool elementType) => true;

            public bool GetPointerType(bool elementType) => true;

            public bool GetPinnedType(bool elementType) => true;

            /// <summary>
            /// Parts are decoded before the whole: for Dictionary&lt;string, Item[]&gt;, Item has
            /// already passed through GetTypeFromDefinition when the array and then this callback
            /// are reached, so nothing is left to add.
            /// </summary>
            public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => true;

            /// <summary>
            /// Type parameters need no context, hence the null passed to the decoders; their
            /// constraints are read in GenericParameters.
            /// </summary>
            public bool GetGenericMethodParameter(object? genericContext, int index) => true;

            public bool GetGenericTypeParameter(object? genericContext, int index) => true;

            public bool GetFunctionPointerType(MethodSignature<bool> signature) => true;

            public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => true;
        }
    }
}

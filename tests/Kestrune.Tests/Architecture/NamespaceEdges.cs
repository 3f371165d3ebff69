/*
 * Reads compiled assemblies without loading them and turns each use of a type in another namespace
 * into an Edge with one sample sentence. Read passes one dictionary through ReadAssembly for each
 * path; that walks the type definitions, lets TypeReader.Uses gather the named types into a list,
 * then filters the list into edges. Inside TypeReader, Member reduces a member's handle to its
 * owning type, Type turns a type handle into keys, and the signature callbacks flatten constructed
 * types into the same keys. Nested types are reported as their outermost type throughout.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Kestrune.Tests.Architecture;

/// <summary>
/// Which namespaces of compiled assemblies use which, read from their metadata: for each type,
/// its base type, interfaces, fields, signatures, attributes, locals and the tokens of its
/// method bodies. Types the compiler makes (lambdas, iterators, async machines) count for the
/// type they are nested in. Every edge keeps one use that makes it, to name in a failure.
/// </summary>
public static class NamespaceEdges
{
    /// <summary>
    /// Equality compares both names exactly, case included, which lets an Edge serve as a
    /// dictionary key and set member.
    /// </summary>
    public readonly record struct Edge(string from, string to)
    {
        /// <summary>
        /// Replaces the record's default text with the form Parse accepts, so an edge from a
        /// failure message can be pasted into a table.
        /// </summary>
        public override string ToString() => $"{from} -> {to}";

        public static Edge Parse(string line)
        {
            var parts = line.Split("->", StringSplitOptions.TrimEntries);
            // "A->B" and "A -> B" give the same edge. "A -> " leaves an empty second part and "A
            // -> B -> C" gives three parts, so both throw.
            if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0) throw new FormatException($"not an edge: \"{line}\"");
            return new Edge(parts[0], parts[1]);
        }
    }

    /// <summary>A type as the metadata names it: the assembly that defines it, and its outermost type's namespace and name.</summary>
    private readonly record struct TypeKey(string assembly, string ns, string name);

    /// <summary>
    /// The edges from the namespaces of the types the assemblies at <paramref name="paths"/> define
    /// to the namespaces of types from the assemblies named in <paramref name="targets"/>, each
    /// with one use: "A.Type uses B.Other".
    /// </summary>
    public static Dictionary<Edge, string> Read(IEnumerable<string> paths, IReadOnlySet<string> targets)
    {
        // Shared by all the paths: when two assemblies make the same edge, the sample use comes
        // from the one read first.
        var edges = new Dictionary<Edge, string>();
        foreach (var path in paths) ReadAssembly(path, targets, edges);
        return edges;
    }

    private static void ReadAssembly(string path, IReadOnlySet<string> targets, Dictionary<Edge, string> edges)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        // Definitions do not carry their assembly's name, so the reader is given it to build keys
        // that compare equally with those from references.
        var reader = new TypeReader(md, md.GetString(md.GetAssemblyDefinition().Name));
        // One list serves the whole assembly; it must be cleared before each type, or earlier uses
        // would be credited to later ones.
        var uses = new List<TypeKey>();
        // Nested types are in this table too, so a lambda's or iterator's class gets its own turn,
        // with self already naming its outermost type.
        foreach (var handle in md.TypeDefinitions)
        {
            var self = reader.Key(handle);
            // the module's own type and the compiler's top-level helpers belong to no namespace
            if (self.ns.Length == 0) continue;
            uses.Clear();
            reader.Uses(pe, handle, uses);
            foreach (var u in uses)
            {
                // Drops uses within the same namespace and types from assemblies that were not
                // asked for, such as List from the runtime.
                if (u.ns.Length == 0 || u.ns == self.ns || !targets.Contains(u.assembly)) continue;
                // TryAdd keeps the first use found and ignores later ones for the same edge.
                edges.TryAdd(new Edge(self.ns, u.ns), $"{self.ns}.{self.name} uses {u.ns}.{u.name}");
            }
        }
    }

    /// <summary>
    /// Operand kinds by opcode, taken from the runtime's own table. Values are signed 16-bit
    /// numbers, so the two-byte codes are negative: ceq is -511, which the unchecked cast turns
    /// into 0xFE01, the form Body looks up.
    /// </summary>
    private static readonly Dictionary<ushort, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => unchecked((ushort)o.Value), o => o.OperandType);

    /// <summary>
    /// Decodes a signature into a flat list of the types it names, not into a description of its
    /// shape. No generic context is needed, so callers pass null.
    /// </summary>
    private sealed class TypeReader(MetadataReader md, string assembly) : ISignatureTypeProvider<ImmutableArray<TypeKey>, object?>
    {
        /// <summary>
        /// A nested type has no namespace of its own in metadata, so the loop climbs to the
        /// outermost type and takes both namespace and name from there.
        /// </summary>
        public TypeKey Key(TypeDefinitionHandle handle)
        {
            var td = md.GetTypeDefinition(handle);
            while (!td.GetDeclaringType().IsNil) td = md.GetTypeDefinition(td.GetDeclaringType());
            return new TypeKey(assembly, md.GetString(td.Namespace), md.GetString(td.Name));
        }

        private TypeKey Key(TypeReferenceHandle handle)
        {
            // A reference to a nested type is scoped to its enclosing type's reference; the
            // assembly is known only once the climb reaches the outermost one.
            var tr = md.GetTypeReference(handle);
            while (tr.ResolutionScope.Kind == HandleKind.TypeReference) tr = md.GetTypeReference((TypeReferenceHandle)tr.ResolutionScope);
            // Any scope other than an assembly reference is counted as the assembly being read.
            string from = tr.ResolutionScope.Kind == HandleKind.AssemblyReference
                ? md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)tr.ResolutionScope).Name)
                : assembly;
            return new TypeKey(from, md.GetString(tr.Namespace), md.GetString(tr.Name));
        }

        /// <summary>Every type one type definition names, in any of the places metadata keeps them.</summary>
        public void Uses(PEReader pe, TypeDefinitionHandle handle, List<TypeKey> uses)
        {
            var td = md.GetTypeDefinition(handle);
            Type(td.BaseType, uses);
            foreach (var i in td.GetInterfaceImplementations()) Type(md.GetInterfaceImplementation(i).Interface, uses);
            Constraints(td.GetGenericParameters(), uses);
            Attributes(td.GetCustomAttributes(), uses);
            foreach (var f in td.GetFields())
            {
                var fd = md.GetFieldDefinition(f);
                uses.AddRange(fd.DecodeSignature(this, null));
                Attributes(fd.GetCustomAttributes(), uses);
            }
            foreach (var p in td.GetProperties())
            {
                // An indexer's signature has parameters besides its own type, so both are
                // collected.
                var sig = md.GetPropertyDefinition(p).DecodeSignature(this, null);
                uses.AddRange(sig.ReturnType);
                foreach (var t in sig.ParameterTypes) uses.AddRange(t);
            }
            foreach (var e in td.GetEvents()) Type(md.GetEventDefinition(e).Type, uses);
            foreach (var m in td.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                var sig = method.DecodeSignature(this, null);
                uses.AddRange(sig.ReturnType);
                foreach (var t in sig.ParameterTypes) uses.AddRange(t);
                Constraints(method.GetGenericParameters(), uses);
                Attributes(method.GetCustomAttributes(), uses);
                // Abstract, extern and delegate methods have no IL to read. Their signatures,
                // constraints and attributes were already collected above, so the check must stay
                // after those steps.
                if (method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                // The handle is nil when the method has no locals.
                if (!body.LocalSignature.IsNil)
                    foreach (var t in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null)) uses.AddRange(t);
                // Finally, fault and filter regions have no catch type.
                foreach (var region in body.ExceptionRegions)
                    if (!region.CatchType.IsNil) Type(region.CatchType, uses);
                Body(body.GetILReader(), uses);
            }
        }

        /// <summary>
        /// Takes in the bounds of type parameters, as in "where T : Thing", for types and methods
        /// alike.
        /// </summary>
        private void Constraints(GenericParameterHandleCollection parameters, List<TypeKey> uses)
        {
            foreach (var p in parameters)
            foreach (var c in md.GetGenericParameter(p).GetConstraints())
                Type(md.GetGenericParameterConstraint(c).Type, uses);
        }

        private void Attributes(CustomAttributeHandleCollection attributes, List<TypeKey> uses)
        {
            // An attribute is stored by its constructor, whose owner is the attribute type.
            foreach (var a in attributes) Member(md.GetCustomAttribute(a).Constructor, uses);
        }

        /// <summary>The types a method body names through its tokens: calls, new objects, fields, casts, typeof.</summary>
        private void Body(BlobReader il, List<TypeKey> uses)
        {
            // Each operand must be passed by its exact size: one wrong step and operand bytes
            // would be read as opcodes for the rest of the method.
            while (il.RemainingBytes > 0)
            {
                ushort code = il.ReadByte();
                // 0xFE announces a two-byte opcode: the bytes FE 01 become 0xFE01, matching the
                // key in Operands.
                if (code == 0xFE) code = (ushort)(0xFE00 | il.ReadByte());
                switch (Operands[code])
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR: il.Offset += 8; break;
                    case OperandType.InlineSwitch:
                        // The operand is a count followed by that many 4-byte jump offsets. For 3
                        // targets, ReadInt32 passes 4 bytes and the next line skips 12 more.
                        int targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    // The four token kinds share one path because Member also accepts plain types.
                    // Reading the token moves past its 4 bytes, so no skip is needed.
                    case OperandType.InlineType: Member(MetadataTokens.EntityHandle(il.ReadInt32()), uses); break;
                    // The remaining kinds, such as long branches, 32-bit constants, strings and
                    // 32-bit floats, all take 4 bytes.
                    default: il.Offset += 4; break;
                }
            }
        }

        /// <summary>A type, or the type a member belongs to, with the type arguments of a generic method.</summary>
        private void Member(EntityHandle handle, List<TypeKey> uses)
        {
            switch (handle.Kind)
            {
                case HandleKind.MethodDefinition:
                    uses.Add(Key(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()));
                    break;
                case HandleKind.FieldDefinition:
                    uses.Add(Key(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()));
                    break;
                case HandleKind.MemberReference:
                    var parent = md.GetMemberReference((MemberReferenceHandle)handle).Parent;
                    // A method definition is the parent when a call passes variable arguments, so
                    // its owner is looked up in turn. A module reference names no type.
                    if (parent.Kind == HandleKind.MethodDefinition) Member(parent, uses);
                    else if (parent.Kind != HandleKind.ModuleReference) Type(parent, uses);
                    break;
                case HandleKind.MethodSpecification:
                    // For Array.Empty<Used.Thing>() the method gives Array and the decoded
                    // arguments give Thing.
                    var generic = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    Member(generic.Method, uses);
                    foreach (var t in generic.DecodeSignature(this, null)) uses.AddRange(t);
                    break;
                default:
                    Type(handle, uses);
                    break;
            }
        }

        private void Type(EntityHandle handle, List<TypeKey> uses)
        {
            // an interface, or the module's own type, has no base type
            if (handle.IsNil) return;
            // Handles of other kinds add nothing.
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition: uses.Add(Key((TypeDefinitionHandle)handle)); break;
                case HandleKind.TypeReference: uses.Add(Key((TypeReferenceHandle)handle)); break;
                // A constructed type such as List<Used.Thing> is stored as a signature, and
                // decoding it yields both List and Thing.
                case HandleKind.TypeSpecification: uses.AddRange(md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null)); break;
            }
        }

        // the signature decoder's callbacks: a constructed type names all the types it is built of
        public ImmutableArray<TypeKey> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [Key(handle)];
        public ImmutableArray<TypeKey> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => [Key(handle)];
        public ImmutableArray<TypeKey> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        /// <summary>
        /// Built-in types such as int, string and object have no handle here and count as no use.
        /// </summary>
        public ImmutableArray<TypeKey> GetPrimitiveType(PrimitiveTypeCode typeCode) => [];
        /// <summary>
        /// A type parameter names no type itself: its bounds are read by Constraints, and its
        /// arguments where the generic is used.
        /// </summary>
        public ImmutableArray<TypeKey> GetGenericTypeParameter(object? context, int index) => [];
        public ImmutableArray<TypeKey> GetGenericMethodParameter(object? context, int index) => [];
        /// <summary>
        /// Dictionary&lt;string, List&lt;Thing&gt;&gt; gives Dictionary, List and Thing; the string
        /// contributes an empty list.
        /// </summary>
        public ImmutableArray<TypeKey> GetGenericInstantiation(ImmutableArray<TypeKey> genericType, ImmutableArray<ImmutableArray<TypeKey>> typeArguments) =>
            [.. genericType, .. typeArguments.SelectMany(a => a)];
        /// <summary>
        /// Arrays, references, pointers and pinned locals add no type of their own, so Thing[]
        /// counts simply as Thing.
        /// </summary>
        public ImmutableArray<TypeKey> GetSZArrayType(ImmutableArray<TypeKey> elementType) => elementType;
        public ImmutableArray<TypeKey> GetArrayType(ImmutableArray<TypeKey> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeKey> GetByReferenceType(ImmutableArray<TypeKey> elementType) => elementType;
        public ImmutableArray<TypeKey> GetPointerType(ImmutableArray<TypeKey> elementType) => elementType;
        public ImmutableArray<TypeKey> GetPinnedType(ImmutableArray<TypeKey> elementType) => elementType;
        /// <summary>
        /// Only the type beneath is kept; the modifier, such as the marker on a volatile field, is
        /// left out.
        /// </summary>
        public ImmutableArray<TypeKey> GetModifiedType(ImmutableArray<TypeKey> modifier, ImmutableArray<TypeKey> unmodifiedType, bool isRequired) => unmodifiedType;
        public ImmutableArray<TypeKey> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeKey>> signature) =>
            [.. signature.ReturnType, .. signature.ParameterTypes.SelectMany(p => p)];
    }
}

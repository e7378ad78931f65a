/*
 * Builds a graph of which namespaces in an assembly use which, without loading the assembly for
 * execution. Read goes through the type definitions, lets a TypeUses walker gather every
 * definition each one names, and turns those into edges between namespaces. The walker and the
 * signature decoder call each other: a token leads to a signature, and decoding it calls back with
 * the types inside. All findings land in one shared set, so order and repeats do not matter.
 * Cycles then searches the finished graph.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Pagelume.Architecture.Tests;

/// <summary>
/// Which namespaces of one assembly use which, read from its metadata: base types and interfaces,
/// field and method signatures, and every type, method and field a method body names. A nested or
/// compiler-made type counts as its outermost declaring type.
/// </summary>
public sealed class NamespaceGraph
{
    /// <summary>
    /// Operand kind by opcode, taken from the runtime's own list by reflection. OpCode.Value is a
    /// signed short, so two-byte codes are negative; the cast to ushort makes them match the 0xFE00
    /// values put together in Body.
    /// </summary>
    private static readonly Dictionary<ushort, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(op => (ushort)op.Value, op => op.OperandType);

    /// <summary>
    /// Only namespaces with at least one outgoing use are keys. One that is merely used appears in
    /// the sets alone, so lookups must allow for a missing key.
    /// </summary>
    private readonly Dictionary<string, SortedSet<string>> uses = new(StringComparer.Ordinal);

    private NamespaceGraph()
    {
    }

    /// <summary>Namespace → the other namespaces of the assembly it uses.</summary>
    public IReadOnlyDictionary<string, SortedSet<string>> Uses => uses;

    /// <summary>Reads the assembly at <paramref name="path"/>, keeping namespaces that start with <paramref name="prefix"/>.</summary>
    public static NamespaceGraph Read(string path, string prefix)
    {
        // The PEReader owns the stream and closes it. The metadata reader points into its memory,
        // so all reading has to finish before this method returns.
        using var pe = new PEReader(File.OpenRead(path));
        var reader = pe.GetMetadataReader();
        var graph = new NamespaceGraph();
        foreach (var handle in reader.TypeDefinitions)
        {
            var from = NamespaceOf(reader, handle);
            if (!from.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            // A fresh set for each type, because what it gathers is attributed to that type's
            // namespace alone.
            var seen = new HashSet<TypeDefinitionHandle>();
            new TypeUses(reader, pe, seen).OfType(handle);
            // Uses within the same namespace and those outside the prefix are dropped, so no
            // namespace has an edge to itself.
            foreach (var to in seen.Select(h => NamespaceOf(reader, h)).Where(n => n != from && n.StartsWith(prefix, StringComparison.Ordinal)))
            {
                graph.Add(from, to);
            }
        }

        return graph;
    }

    /// <summary>The groups of namespaces that reach each other (strongly connected, more than one), each sorted.</summary>
    public List<string> Cycles()
    {
        // Tarjan's algorithm: index is the order of first visit, low the earliest index known to
        // be reachable through the stack. With A -> B, B -> A and B -> C, A gets 0 and B gets 1,
        // then B's low falls to 0 through A. C gets 2 and is popped alone, and A finally pops B
        // and itself, giving "A <-> B".
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var groups = new List<string>();

        void Visit(string v)
        {
            // The count is read before either entry is added, so the first namespace gets 0 and
            // each later one the next number.
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in uses.GetValueOrDefault(v) ?? [])
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    // A visited namespace that has left the stack belongs to a finished group and
                    // must not lower this one; counting it would merge groups that do not reach
                    // each other.
                    low[v] = Math.Min(low[v], index[w]);
                }
            }

            // Nothing below v reaches further back, so v is the root of its group and everything
            // above it on the stack belongs to it.
            if (low[v] == index[v])
            {
                var group = new List<string>();
                string w;
                do
                {
                    w = stack.Pop();
                    onStack.Remove(w);
                    group.Add(w);
                }
                while (w != v);
                // A group of one is a namespace in no cycle.
                if (group.Count > 1)
                {
                    groups.Add(string.Join(" <-> ", group.Order(StringComparer.Ordinal)));
                }
            }
        }

        // The filter runs as the loop advances, so it skips whatever earlier visits have already
        // reached. Sorting the keys keeps the walk the same from run to run.
        foreach (var v in uses.Keys.Order(StringComparer.Ordinal).Where(v => !index.ContainsKey(v)))
        {
            Visit(v);
        }

        // Sorted, as are the members of each group, so that the result can be compared with a
        // fixed list.
        return [.. groups.Order(StringComparer.Ordinal)];
    }

    private void Add(string from, string to)
    {
        if (!uses.TryGetValue(from, out var set))
        {
            uses[from] = set = new SortedSet<string>(StringComparer.Ordinal);
        }

        set.Add(to);
    }

    private static string NamespaceOf(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var type = reader.GetTypeDefinition(handle);
        // In metadata a nested type has no namespace of its own, so the climb goes on to the
        // outermost type, which holds the name.
        while (type.GetDeclaringType() is { IsNil: false } outer)
        {
            type = reader.GetTypeDefinition(outer);
        }

        return reader.GetString(type.Namespace);
    }

    // Collects the type definitions one type uses; signatures are decoded only for what they name.
    private sealed class TypeUses(MetadataReader reader, PEReader pe, HashSet<TypeDefinitionHandle> seen) : ISignatureTypeProvider<bool, object?>
    {
        public void OfType(TypeDefinitionHandle handle)
        {
            var type = reader.GetTypeDefinition(handle);
            // Interfaces and System.Object have no base type; Entity returns at once for such a
            // nil handle.
            Entity(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations())
            {
                Entity(reader.GetInterfaceImplementation(i).Interface);
            }

            foreach (var f in type.GetFields())
            {
                reader.GetFieldDefinition(f).DecodeSignature(this, null);
            }

            foreach (var m in type.GetMethods())
            {
                var method = reader.GetMethodDefinition(m);
                method.DecodeSignature(this, null);
                // An address of zero means that there is no IL body, as with abstract methods.
                if (method.RelativeVirtualAddress != 0)
                {
                    Body(pe.GetMethodBody(method.RelativeVirtualAddress));
                }
            }

            // Lambdas, iterators and async methods keep their code in nested types, so a walk
            // without these would miss what they use. Read also meets nested types by themselves,
            // which only repeats the same edges.
            foreach (var nested in type.GetNestedTypes())
            {
                OfType(nested);
            }
        }

        private void Body(MethodBodyBlock body)
        {
            // Local variables can name types that no instruction mentions; a method without locals
            // has a nil signature.
            if (!body.LocalSignature.IsNil)
            {
                reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null);
            }

            var il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                int code = il.ReadByte();
                // 0xFE introduces a two-byte opcode. The bytes FE 01, for example, become 0xFE01,
                // which is ceq.
                if (code == 0xFE)
                {
                    code = 0xFE00 | il.ReadByte();
                }

                // Each operand has to be consumed at its exact size, even when it is of no
                // interest, or the next operand byte would be taken for an opcode and the rest of
                // the body misread.
                switch (Operands[(ushort)code])
                {
                    case OperandType.InlineNone:
                        break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                        il.ReadByte();
                        break;
                    case OperandType.InlineVar:
                        il.ReadInt16();
                        break;
                    case OperandType.InlineI8 or OperandType.InlineR:
                        il.ReadInt64();
                        break;
                    case OperandType.InlineSwitch:
                        // A switch holds a count followed by that many four-byte targets: three
                        // targets take 4 + 12 = 16 bytes.
                        var targets = il.ReadInt32();
                        il.Offset += targets * 4;
                        break;
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                        // These operands are metadata tokens, the only ones in a body that are
                        // followed to a type.
                        Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    default:
                        // Four bytes: a number, a branch, a string or a call site signature.
                        il.ReadInt32();
                        break;
                }
            }
        }

        private void Entity(EntityHandle handle)
        {
            if (handle.IsNil)
            {
                return;
            }

            // Kinds not listed fall through without effect. A type reference is one of them: it
            // names a type outside this module, which cannot add an edge.
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    seen.Add((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    // A constructed type such as a generic instance or an array has no definition
                    // of its own; decoding its signature reports the definitions it is made of.
                    reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                    break;
                case HandleKind.MethodDefinition:
                    seen.Add(reader.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition:
                    seen.Add(reader.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    // A member of a generic instance is reached by reference even inside its own
                    // assembly, so the parent is followed and may lead to a type specification.
                    Entity(reader.GetMemberReference((MemberReferenceHandle)handle).Parent);
                    break;
                case HandleKind.MethodSpecification:
                    var spec = reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // A generic call names two things: the method, which leads to its declaring
                    // type, and the type arguments, which are found by decoding the signature.
                    Entity(spec.Method);
                    spec.DecodeSignature(this, null);
                    break;
            }
        }

        /// <summary>
        /// Each type defined in this assembly that a signature names is recorded here; the result
        /// of Add is of no use to the decoder.
        /// </summary>
        public bool GetTypeFromDefinition(MetadataReader r, TypeDefinitionHandle handle, byte rawTypeKind) => seen.Add(handle);

        public bool GetTypeFromSpecification(MetadataReader r, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            r.GetTypeSpecification(handle).DecodeSignature(this, context);
            return true;
        }

        /// <summary>
        /// Types from other assemblies are left out, as the graph covers one assembly only.
        /// </summary>
        public bool GetTypeFromReference(MetadataReader r, TypeReferenceHandle handle, byte rawTypeKind) => true;

        public bool GetArrayType(bool elementType, ArrayShape shape) => true;

        public bool GetByReferenceType(bool elementType) => true;

        /// <summary>
        /// The decoder has already visited the generic type and its arguments by the time it calls
        /// this, so there is nothing left to record. The same goes for arrays, pointers and the
        /// other wrappers.
        /// </summary>
        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => true;

        public bool GetPointerType(bool elementType) => true;

        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => true;

        public bool GetFunctionPointerType(MethodSignature<bool> signature) => true;

        public bool GetGenericMethodParameter(object? genericContext, int index) => true;

        public bool GetGenericTypeParameter(object? genericContext, int index) => true;

        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => true;

        public bool GetPinnedType(bool elementType) => true;

        public bool GetSZArrayType(bool elementType) => true;
    }
}

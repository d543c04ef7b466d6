/*
 * Reads a compiled assembly with System.Reflection.Metadata and lists which of its own types are
 * used from another of its namespaces. Read visits each type definition and gathers the types it
 * uses in one set: AddEntity resolves handles into that set, and Collector adds what it meets
 * while signatures are decoded. Tokens supplies the handles hidden in IL by stepping over each
 * instruction's operand. The set must therefore be assigned to the collector before anything is
 * decoded for a type. At the end nested types are folded into their outermost type, and uses
 * inside one namespace are dropped.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Shell.Tests.Architecture;

/// <summary>
/// Which of an assembly's own types each of its types uses, read from the compiled metadata and IL: base types,
/// signatures, attributes and every token in method bodies. What the compiler sees, not what the text suggests.
/// </summary>
internal static class TypeReferences
{
    /// <summary>(user namespace, used namespace, used type name) for every use of one of the assembly's own types.</summary>
    public static List<(string From, string To, string Type)> Read(string assemblyPath)
    {
        // The metadata reader and the method bodies point into this reader's data, so they are
        // valid only until the method returns. The result holds plain strings and outlives it.
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var md = pe.GetMetadataReader();
        var found = new List<(string, string, string)>();
        var provider = new Collector(md);
        foreach (var th in md.TypeDefinitions)
        {
            var from = NamespaceOf(md, th);
            // Types without a namespace, such as the compiler's own <Module>, belong to no folder
            // and cannot be a user.
            if (from.Length == 0) continue;
            var t = md.GetTypeDefinition(th);
            var used = new HashSet<TypeDefinitionHandle>();
            // AddEntity and the signature decoder share this set. Left unassigned, the first own
            // type in a signature would hit a null Into; left from the previous type, uses would
            // be credited to the wrong one.
            provider.Into = used;
            AddEntity(md, provider, t.BaseType, used);
            foreach (var ih in t.GetInterfaceImplementations()) AddEntity(md, provider, md.GetInterfaceImplementation(ih).Interface, used);
            foreach (var fh in t.GetFields())
            {
                var f = md.GetFieldDefinition(fh);
                f.DecodeSignature(provider, null);
                AddAttributes(md, provider, f.GetCustomAttributes(), used);
            }
            foreach (var ph in t.GetProperties()) md.GetPropertyDefinition(ph).DecodeSignature(provider, null);
            foreach (var eh in t.GetEvents()) AddEntity(md, provider, md.GetEventDefinition(eh).Type, used);
            AddAttributes(md, provider, t.GetCustomAttributes(), used);
            foreach (var mh in t.GetMethods())
            {
                var m = md.GetMethodDefinition(mh);
                m.DecodeSignature(provider, null);
                AddAttributes(md, provider, m.GetCustomAttributes(), used);
                // An address of zero means there is no IL to read, as for abstract and interface
                // methods.
                if (m.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(m.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                {
                    var sig = md.GetStandaloneSignature(body.LocalSignature);
                    // Stand-alone signatures also describe indirect calls, and those cannot be
                    // decoded as a list of locals.
                    if (sig.GetKind() == StandaloneSignatureKind.LocalVariables) sig.DecodeLocalSignature(provider, null);
                }
                foreach (var token in Tokens(body.GetILBytes())) AddEntity(md, provider, MetadataTokens.EntityHandle(token), used);
            }
            foreach (var u in used)
            {
                var to = NamespaceOf(md, u);
                // The set removes repeats of one handle, but two nested types of the same outer
                // type still give two equal rows, so callers must accept duplicates.
                if (to.Length > 0 && to != from) found.Add((from, to, md.GetString(Outermost(md, u).Name)));
            }
        }
        return found;
    }

    /// <summary>
    /// Metadata leaves the namespace of a nested type empty, so the search climbs to the outermost
    /// type. Closures and iterator classes the compiler nests in a type are thereby counted as that
    /// type.
    /// </summary>
    private static TypeDefinition Outermost(MetadataReader md, TypeDefinitionHandle h)
    {
        var t = md.GetTypeDefinition(h);
        while (t.IsNested) t = md.GetTypeDefinition(t.GetDeclaringType());
        return t;
    }

    private static string NamespaceOf(MetadataReader md, TypeDefinitionHandle h) => md.GetString(Outermost(md, h).Namespace);

    private static void AddAttributes(MetadataReader md, Collector p, CustomAttributeHandleCollection attrs, HashSet<TypeDefinitionHandle> used)
    {
        foreach (var ah in attrs) AddEntity(md, p, md.GetCustomAttribute(ah).Constructor, used);
    }

    private static void AddEntity(MetadataReader md, Collector p, EntityHandle h, HashSet<TypeDefinitionHandle> used)
    {
        // Interfaces and <Module> have no base type, which arrives here as a nil handle.
        if (h.IsNil) return;
        // Type references have no case here: they name types outside this module, so a use of List
        // or string adds nothing.
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition: used.Add((TypeDefinitionHandle)h); break;
            case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(p, null); break;
            case HandleKind.MethodDefinition:
                used.Add(md.GetMethodDefinition((MethodDefinitionHandle)h).GetDeclaringType()); break;
            case HandleKind.FieldDefinition:
                used.Add(md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType()); break;
            case HandleKind.MemberReference:
                // A member of a generic instance is reached this way. For a call on List<Own>, the
                // parent is a type specification whose decoding records Own; the member's
                // signature can add more.
                var mr = md.GetMemberReference((MemberReferenceHandle)h);
                AddEntity(md, p, mr.Parent, used);
                if (mr.GetKind() == MemberReferenceKind.Method) mr.DecodeMethodSignature(p, null);
                else mr.DecodeFieldSignature(p, null);
                break;
            case HandleKind.MethodSpecification:
                // Covers calls such as Find<Own>(): the method itself is resolved first, then its
                // type arguments are decoded.
                var ms = md.GetMethodSpecification((MethodSpecificationHandle)h);
                AddEntity(md, p, ms.Method, used);
                ms.DecodeSignature(p, null);
                break;
        }
    }

    /// <summary>
    /// Keyed by the signed opcode value, in which two-byte opcodes are negative.
    /// </summary>
    private static readonly Dictionary<short, OperandType> s_operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)).ToDictionary(o => o.Value, o => o.OperandType);

    private static IEnumerable<int> Tokens(byte[] il)
    {
        for (var i = 0; i < il.Length;)
        {
            short code = il[i++];
            // 0xFE announces a two-byte opcode. The bytes FE 01 (ceq) become 0xFE01, which is -511
            // as a short and matches the table's key.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il[i++]));
            // Each case must skip exactly its operand's length, or the following operand bytes
            // would be read as opcodes and yield false tokens.
            switch (s_operands[code])
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget: case OperandType.ShortInlineI: case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8: case OperandType.InlineR: i += 8; break;
                // A switch holds a count and then that many four-byte targets: three targets take
                // 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineMethod: case OperandType.InlineField: case OperandType.InlineType: case OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, i); i += 4; break;
                default: i += 4; break; // InlineI, InlineBrTarget, ShortInlineR, InlineString, InlineSig
            }
        }
    }

    /// <summary>Decodes signatures only for their side effect: every own type met lands in <see cref="Into"/>.</summary>
    private sealed class Collector(MetadataReader md) : ISignatureTypeProvider<object, object>
    {
        public HashSet<TypeDefinitionHandle> Into;
        /// <summary>
        /// The returned null is harmless because no method of this provider looks at the values
        /// passed to it.
        /// </summary>
        public object GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) { Into.Add(handle); return null; }
        public object GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => null;
        public object GetTypeFromSpecification(MetadataReader reader, object genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            md.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        public object GetSZArrayType(object elementType) => null;
        public object GetArrayType(object elementType, ArrayShape shape) => null;
        public object GetByReferenceType(object elementType) => null;
        public object GetPointerType(object elementType) => null;
        public object GetPinnedType(object elementType) => null;
        /// <summary>
        /// The decoder has already visited the generic type and each argument by now, so
        /// Dictionary&lt;string, Own[]&gt; has recorded Own without any work here.
        /// </summary>
        public object GetGenericInstantiation(object genericType, ImmutableArray<object> typeArguments) => null;
        public object GetGenericMethodParameter(object genericContext, int index) => null;
        public object GetGenericTypeParameter(object genericContext, int index) => null;
        public object GetFunctionPointerType(MethodSignature<object> signature) => null;
        public object GetModifiedType(object modifier, object unmodifiedType, bool isRequired) => null;
        public object GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
    }
}

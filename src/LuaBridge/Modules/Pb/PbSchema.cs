/*
 * Turns serialized descriptor sets into the lookup tables that encoding and decoding work from,
 * keyed by full names with a leading dot. A load parses the set, has the protobuf runtime check it
 * when all imports can be found, builds types in a separate list and then publishes them, so a
 * failure leaves the loaded types as they were. Fields refer to other types by name and look them
 * up on use, which lets a reload replace a type without relinking. Two caches, the sorted fields
 * and the position index, must be dropped when the lists behind them change.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Corvane.LuaBridge.Modules.Pb;

internal enum PbKind { Message, Enum, Map }

/// <summary>A message, map entry or enum known to the "pb" module.</summary>
internal sealed class PbType
{
    public string FullName;   // always with the leading "."
    public string BaseName;
    public PbKind Kind;
    public bool Proto3;
    /// <summary>
    /// These three views hold the same fields and must change together, so edit them through
    /// AddField and RemoveField, which also drop the sorted cache.
    /// </summary>
    public readonly List<PbField> Fields = new();
    public readonly Dictionary<string, PbField> FieldsByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, PbField> FieldsByNumber = new();
    public readonly List<string> Oneofs = new();
    /// <summary>
    /// Runs parallel to Oneofs: entry i tells whether oneof i exists just to give a proto3 optional
    /// field presence.
    /// </summary>
    public readonly List<bool> OneofSynthetic = new();

    /// <summary>
    /// Filled for enums only. Values keeps the declared order, whose first entry serves as default
    /// when a field names none.
    /// </summary>
    public readonly List<KeyValuePair<string, int>> Values = new();
    public readonly Dictionary<string, int> ValueByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> NameByValue = new();

    private PbField[] _byNumber;

    /// <summary>Fields sorted by number: the order in which messages are written.</summary>
    public PbField[] FieldsInNumberOrder() => _byNumber ??= Fields.OrderBy(f => f.Number).ToArray();

    public void AddField(PbField f)
    {
        _byNumber = null;
        Fields.Add(f);
        FieldsByName[f.Name] = f;
        FieldsByNumber[f.Number] = f;
    }

    public bool RemoveField(PbField f)
    {
        if (!Fields.Remove(f)) return false;
        _byNumber = null;
        FieldsByName.Remove(f.Name);
        FieldsByNumber.Remove(f.Number);
        return true;
    }
}

internal sealed class PbField
{
    public PbType Owner;
    public string Name;
    public int Number;
    /// <summary>
    /// Built on first use and kept, so Name must not change afterwards.
    /// </summary>
    private byte[] _nameUtf8;
    public byte[] NameUtf8 => _nameUtf8 ??= System.Text.Encoding.UTF8.GetBytes(Name);
    public FieldType Type;
    public string TypeName;    // referenced message/enum, with the leading "."
    public bool Repeated;
    public bool Required;
    /// <summary>
    /// Affects writing alone; the decoder accepts packed and unpacked data either way.
    /// </summary>
    public bool Packed;
    public string Default;     // descriptor text, null when none
    public int OneofIndex = -1;
    public bool Proto3Optional;

    public bool IsMessage => Type == FieldType.Message || Type == FieldType.Group;
    public bool IsEnum => Type == FieldType.Enum;
    /// <summary>
    /// Synthetic oneofs are left out so that a proto3 optional field gets no oneof entry in the
    /// decoded table.
    /// </summary>
    public bool InRealOneof => OneofIndex >= 0 && !Owner.OneofSynthetic[OneofIndex];

    /// <summary>Fields without presence are not written when they hold their zero value.</summary>
    public bool ImplicitPresence => Owner.Proto3 && !Repeated && !IsMessage && OneofIndex < 0 && !Proto3Optional;

    public string TypeText => TypeName ?? ScalarName(Type);

    public string LabelText => Repeated ? (Packed ? "packed" : "repeated") : Required ? "required" : "optional";

    public static string ScalarName(FieldType t) => t switch
    {
        FieldType.Double => "double", FieldType.Float => "float",
        FieldType.Int64 => "int64", FieldType.Uint64 => "uint64",
        FieldType.Int32 => "int32", FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32", FieldType.Bool => "bool",
        FieldType.String => "string", FieldType.Group => "group",
        FieldType.Message => "message", FieldType.Bytes => "bytes",
        FieldType.Uint32 => "uint32", FieldType.Enum => "enum",
        FieldType.Sfixed32 => "sfixed32", FieldType.Sfixed64 => "sfixed64",
        FieldType.Sint32 => "sint32", FieldType.Sint64 => "sint64",
        _ => "<unknown>",
    };

    /// <summary>
    /// Packing needs elements whose end can be found without a length, which holds for numbers,
    /// bools and enums.
    /// </summary>
    public static bool IsPackable(FieldType t) =>
        t != FieldType.String && t != FieldType.Bytes && t != FieldType.Message && t != FieldType.Group;
}

/// <summary>Raised when a descriptor set cannot be loaded; Position is 1-based into the input.</summary>
internal sealed class PbLoadException : Exception
{
    public int Position { get; }
    public PbLoadException(int position, string message) : base(message) { Position = position; }
}

/// <summary>
/// All types loaded into one Lua state. Descriptor sets may arrive in several loads; field types are
/// resolved by name when used, so a later load can supply what an earlier one referred to.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    /// <summary>
    /// Kept after loading so that later sets can import these files during the check in Load.
    /// </summary>
    private readonly Dictionary<string, FileDescriptorProto> _files = new(StringComparer.Ordinal);

    public IEnumerable<PbType> Types
    {
        get
        {
            // The copy lets a caller remove types while iterating, and the lookup skips those
            // removed meanwhile.
            foreach (var n in _order.ToArray())
                if (_types.TryGetValue(n, out var t)) yield return t;
        }
    }

    private Dictionary<string, int> _orderIndex;

    /// <summary>The type loaded after prev (the first one for null), skipping removed ones; null at the end.</summary>
    public PbType NextType(string prev)
    {
        // Rebuilt after the load order has changed; it turns finding prev into a lookup instead of
        // a scan.
        if (_orderIndex == null)
        {
            _orderIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int k = 0; k < _order.Count; k++) _orderIndex[_order[k]] = k;
        }
        int i = 0;
        if (prev != null)
        {
            // A prev that is not loaded ends the walk with null. With .a, .b and .c loaded, "a" is
            // normalized to .a at position 0 and the search goes on at 1, giving .b.
            if (!_orderIndex.TryGetValue(Normalize(prev), out i)) return null;
            i++;
        }
        for (; i < _order.Count; i++)
            if (_types.TryGetValue(_order[i], out var t)) return t;
        return null;
    }

    /// <summary>
    /// Lets callers leave out the dot: a.B becomes .a.B, while a name that has it, is empty or is
    /// null comes back unchanged.
    /// </summary>
    public static string Normalize(string name) =>
        string.IsNullOrEmpty(name) ? name : name[0] == '.' ? name : "." + name;

    public PbType Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return _types.TryGetValue(Normalize(name), out var t) ? t : null;
    }

    public PbType Resolve(PbField f)
    {
        var t = Find(f.TypeName);
        if (t == null)
            throw new PbException($"type '{f.TypeName}' of field '{f.Owner.FullName}.{f.Name}' is not loaded");
        return t;
    }

    public void Clear()
    {
        _types.Clear();
        _order.Clear();
        _orderIndex = null;
        _files.Clear();
    }

    public bool Remove(string name)
    {
        // The file descriptor stays in _files, so later sets can still import it although the type
        // is gone.
        var key = Normalize(name);
        if (key == null || !_types.Remove(key)) return false;
        _order.Remove(key);
        _orderIndex = null;
        return true;
    }

    /// <summary>Loads a serialized FileDescriptorSet. Returns the number of bytes consumed.</summary>
    public int Load(byte[] data)
    {
        var files = ParseSet(data);

        // Cross-check names and references with the protobuf runtime whenever every import is at hand;
        // a set without its imports is still accepted, its references resolve when used.
        var all = new Dictionary<string, FileDescriptorProto>(_files, StringComparer.Ordinal);
        foreach (var f in files) all[f.Name] = f;
        var closure = new List<FileDescriptorProto>();
        // The runtime needs each file after its imports, which is the order TryOrder yields. A
        // missing import or an import cycle makes it return false, and the check is skipped.
        if (TryOrder(files, all, closure))
        {
            try
            {
                // The built descriptors are discarded; the call matters for the exceptions it
                // raises.
                FileDescriptor.BuildFromByteStrings(closure.Select(f => f.ToByteString()));
            }
            catch (Exception e)
            {
                throw new PbLoadException(data.Length + 1, "invalid descriptor: " + e.Message);
            }
        }

        // Build into a scratch table first so that a failing set changes nothing.
        var built = new List<PbType>();
        foreach (var file in files) BuildFile(file, built);
        foreach (var f in files) _files[f.Name] = f;
        foreach (var t in built)
        {
            // A type loaded again keeps its place in the order while its object is replaced, so
            // code holding the old PbType does not see the new fields.
            if (!_types.ContainsKey(t.FullName)) { _order.Add(t.FullName); _orderIndex = null; }
            _types[t.FullName] = t;
        }
        return data.Length;
    }

    private static List<FileDescriptorProto> ParseSet(byte[] data)
    {
        var files = new List<FileDescriptorProto>();
        var input = new CodedInputStream(data);
        int start = 0;
        try
        {
            while (!input.IsAtEnd)
            {
                // Remembers where the current entry begins. Errors report start + 1, so a fault in
                // the first entry gives position 1.
                start = (int)input.Position;
                uint tag = input.ReadTag();
                if (tag == 0) throw new PbLoadException(start + 1, "invalid tag");
                // Field 1 of a FileDescriptorSet is the repeated file entry; other fields are
                // skipped.
                if (WireFormat.GetTagFieldNumber(tag) == 1 && WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited)
                {
                    var bytes = input.ReadBytes();
                    FileDescriptorProto file;
                    try { file = FileDescriptorProto.Parser.ParseFrom(bytes); }
                    catch (InvalidProtocolBufferException e)
                    {
                        throw new PbLoadException(start + 1, "invalid file descriptor: " + e.Message);
                    }
                    if (string.IsNullOrEmpty(file.Name))
                        throw new PbLoadException(start + 1, "file descriptor without a name");
                    files.Add(file);
                }
                else
                {
                    input.SkipLastField();
                }
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new PbLoadException(start + 1, "invalid descriptor set: " + e.Message);
        }
        return files;
    }

    /// <summary>
    /// Walks depth-first and appends a file after its imports: if a imports b, the result is b, a.
    /// onPath holds the files being visited, so meeting one of them again means a cycle. After a
    /// false result the list may be partly filled.
    /// </summary>
    private static bool TryOrder(List<FileDescriptorProto> roots, Dictionary<string, FileDescriptorProto> all, List<FileDescriptorProto> ordered)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        bool Visit(FileDescriptorProto f)
        {
            if (done.Contains(f.Name)) return true;
            if (!onPath.Add(f.Name)) return false;
            foreach (var dep in f.Dependency)
                if (!all.TryGetValue(dep, out var d) || !Visit(d)) return false;
            onPath.Remove(f.Name);
            done.Add(f.Name);
            ordered.Add(f);
            return true;
        }
        foreach (var r in roots)
            if (!Visit(r)) return false;
        return true;
    }

    private static void BuildFile(FileDescriptorProto file, List<PbType> built)
    {
        // Any other syntax text, including the empty one that proto2 files usually carry, gives
        // proto2 behaviour.
        bool proto3 = file.Syntax == "proto3";
        // With package p, message M and nested N the names become .p.M and .p.M.N; without a
        // package the first is .M.
        string prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
        foreach (var m in file.MessageType) BuildMessage(m, prefix, proto3, built);
        foreach (var e in file.EnumType) BuildEnum(e, prefix, built);
    }

    private static void BuildMessage(DescriptorProto m, string prefix, bool proto3, List<PbType> built)
    {
        var t = new PbType
        {
            FullName = prefix + "." + m.Name,
            BaseName = m.Name,
            Kind = m.Options != null && m.Options.MapEntry ? PbKind.Map : PbKind.Message,
            Proto3 = proto3,
        };
        foreach (var o in m.OneofDecl) t.Oneofs.Add(o.Name);
        // Both lists must be complete before the fields are read, since the field loop checks
        // against one and sets flags in the other.
        for (int i = 0; i < t.Oneofs.Count; i++) t.OneofSynthetic.Add(false);
        foreach (var fd in m.Field)
        {
            var f = new PbField
            {
                Owner = t,
                Name = fd.Name,
                Number = fd.Number,
                Type = fd.Type,
                TypeName = string.IsNullOrEmpty(fd.TypeName) ? null : PbSchema.Normalize(fd.TypeName),
                Repeated = fd.Label == FieldLabel.Repeated,
                Required = fd.Label == FieldLabel.Required,
                Default = fd.HasDefaultValue ? fd.DefaultValue : null,
                OneofIndex = fd.HasOneofIndex ? fd.OneofIndex : -1,
                Proto3Optional = fd.Proto3Optional,
            };
            if (f.Type == 0)
                f.Type = FieldType.Message; // unresolved descriptors name only the type; treat as a message reference
            // An index past the declared oneofs would fail in later lookups, so the field is
            // treated as standing alone.
            if (f.OneofIndex >= t.Oneofs.Count) f.OneofIndex = -1;
            if (f.Proto3Optional && f.OneofIndex >= 0) t.OneofSynthetic[f.OneofIndex] = true;
            // Must come after the type is settled above, because a type of 0 would pass
            // IsPackable. Without an explicit option proto3 packs and proto2 does not.
            if (f.Repeated && PbField.IsPackable(f.Type))
                f.Packed = fd.Options != null && fd.Options.HasPacked ? fd.Options.Packed : proto3;
            t.AddField(f);
        }
        built.Add(t);
        foreach (var n in m.NestedType) BuildMessage(n, t.FullName, proto3, built);
        foreach (var e in m.EnumType) BuildEnum(e, t.FullName, built);
    }

    private static void BuildEnum(EnumDescriptorProto e, string prefix, List<PbType> built)
    {
        var t = new PbType { FullName = prefix + "." + e.Name, BaseName = e.Name, Kind = PbKind.Enum };
        foreach (var v in e.Value)
        {
            t.Values.Add(new KeyValuePair<string, int>(v.Name, v.Number));
            t.ValueByName[v.Name] = v.Number;
            // TryAdd keeps the first name for a number. With aliases A = 1 and B = 1 both names
            // encode to 1, but decoding gives A.
            t.NameByValue.TryAdd(v.Number, v.Name);
        }
        built.Add(t);
    }
}

/// <summary>An encode/decode failure with a message meant for the Lua caller.</summary>
internal sealed class PbException : Exception
{
    public PbException(string message) : base(message) { }
}

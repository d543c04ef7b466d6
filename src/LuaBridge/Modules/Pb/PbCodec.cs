/*
 * Converts Lua tables to protobuf bytes and back, using the descriptors and option switches of one
 * state object. Encoding walks a message's fields in number order, pulls each table value onto the
 * Lua stack, turns it into a small carrier struct and writes that by field type; nested messages
 * recurse and return finished byte arrays. Decoding walks the wire tags, reads into the same
 * struct, stores values in the table and fills defaults once a message's data ends. Helpers work
 * on absolute stack indexes and must pop what they push, because positions are often taken from
 * the stack top.
 */
using System.Text;
using Google.Protobuf;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Corvane.LuaBridge.Modules.Pb;

/// <summary>
/// Wire encoding and decoding between Lua tables and protobuf bytes, driven by the loaded descriptors.
/// Tables are read and written raw (no metamethods run), so a Lua error can never start inside the codec.
/// </summary>
internal sealed class PbCodec
{
    // Same nesting limit as the protobuf runtimes; also stops self-referencing tables.
    public const int MaxDepth = 100;

    private readonly Lua L;
    private readonly PbState S;

    public PbCodec(Lua l, PbState s)
    {
        L = l;
        S = s;
    }

    private PbOptions O => S.Options;

    // ---------------------------------------------------------------- encode

    public byte[] Encode(PbType t, int index)
    {
        // The index is made absolute because later pushes would shift the meaning of a relative
        // one such as -1. Depth starts at 0, so 100 levels below this message still encode and the
        // next throws.
        return EncodeMessage(t, L.AbsIndex(index), 0);
    }

    /// <summary>
    /// Returns the body without tag or length, which the caller adds. The descriptor drives the
    /// loop, so table keys that match no field are ignored.
    /// </summary>
    private byte[] EncodeMessage(PbType t, int idx, int depth)
    {
        if (depth > MaxDepth) throw new PbException($"message '{t.FullName}' nested too deeply (more than {MaxDepth} levels)");
        // Lua does not grow its stack by itself for pushes from the host, so each recursion level
        // reserves its own room.
        if (!L.CheckStack(8)) throw new PbException("Lua stack overflow while encoding");
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms, true);
        foreach (var f in t.FieldsInNumberOrder())
        {
            // RawGet replaces the pushed name with the value, so one slot is in use afterwards and
            // both exits of the loop body pop one.
            L.PushBuffer(f.NameUtf8);
            if (L.RawGet(idx) == LuaType.Nil)
            {
                L.Pop(1);
                continue;
            }
            int v = L.GetTop();
            // A map is a repeated message field in the descriptor, so its entry type must be
            // resolved before the plain repeated case. An unloaded type throws here, but only if
            // the table holds a value for the field.
            if (f.Repeated && f.IsMessage && S.Schema.Resolve(f).Kind == PbKind.Map) WriteMap(o, f, v, depth);
            else if (f.Repeated) WriteRepeated(o, f, v, depth);
            else WriteSingle(o, f, v, depth);
            L.Pop(1);
        }
        o.Flush();
        return ms.ToArray();
    }

    private void WriteSingle(CodedOutputStream o, PbField f, int v, int depth)
    {
        if (f.IsMessage)
        {
            WriteMessageField(o, f, v, depth);
            return;
        }
        // Converted before the tag is written because the zero test needs the value. With implicit
        // presence 0, false or an empty string is left out unless EncodeDefaults is on.
        var x = ReadScalar(f, v, null);
        if (f.ImplicitPresence && !O.EncodeDefaults && IsZero(f, x)) return;
        o.WriteTag(f.Number, WireTypeOf(f.Type));
        WriteScalar(o, f.Type, x);
    }

    private void WriteMessageField(CodedOutputStream o, PbField f, int v, int depth)
    {
        if (f.Type == FieldType.Group) throw new PbException($"field '{Path(f)}': groups are not supported");
        if (L.Type(v) != LuaType.Table) throw TypeError(f, v, "table");
        // The length must precede the body, so the child is encoded to its own array first. An
        // empty child table still writes a tag and length 0, which keeps the message present.
        var bytes = EncodeMessage(S.Schema.Resolve(f), v, depth + 1);
        o.WriteTag(f.Number, WireType.LengthDelimited);
        o.WriteBytes(UnsafeByteOperations.UnsafeWrap(bytes));
    }

    private void WriteRepeated(CodedOutputStream o, PbField f, int v, int depth)
    {
        if (L.Type(v) != LuaType.Table) throw TypeError(f, v, "table");
        // Elements 1 to n are read and other keys ignored. A hole inside that range is an error:
        // if Lua reports length 3 for {1, nil, 3}, element 2 throws.
        long n = L.RawLen(v);
        // Without this return an empty packed field would still write a tag and a length of 0.
        if (n == 0) return;
        // Packed elements share one tag and one length, so they are gathered in a separate stream
        // first. The int32 values 1, 2, 3 give the payload 01 02 03 behind a length of 3.
        if (f.Packed)
        {
            var ms = new MemoryStream();
            var p = new CodedOutputStream(ms, true);
            for (long i = 1; i <= n; i++)
            {
                L.RawGetInteger(v, i);
                var x = ReadScalar(f, L.GetTop(), i);
                WriteScalar(p, f.Type, x);
                L.Pop(1);
            }
            p.Flush();
            o.WriteTag(f.Number, WireType.LengthDelimited);
            o.WriteBytes(UnsafeByteOperations.UnsafeWrap(ms.ToArray()));
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            L.RawGetInteger(v, i);
            int e = L.GetTop();
            if (f.IsMessage)
            {
                if (L.Type(e) == LuaType.Nil) throw new PbException($"field '{Path(f)}': element {i} is nil");
                WriteMessageField(o, f, e, depth);
            }
            else
            {
                var x = ReadScalar(f, e, i);
                o.WriteTag(f.Number, WireTypeOf(f.Type));
                WriteScalar(o, f.Type, x);
            }
            L.Pop(1);
        }
    }

    private void WriteMap(CodedOutputStream o, PbField f, int v, int depth)
    {
        if (L.Type(v) != LuaType.Table) throw TypeError(f, v, "table");
        var entry = S.Schema.Resolve(f);
        entry.FieldsByNumber.TryGetValue(1, out var kf);
        entry.FieldsByNumber.TryGetValue(2, out var vf);
        if (kf == null || vf == null) throw new PbException($"map entry '{entry.FullName}' lacks its key or value field");
        // Next takes the previous key from the top and pushes the next key and value, so nil
        // starts the walk and each round pops just the value. At the end Next has removed the key
        // itself. Lua's table order is unspecified, so equal tables may give different bytes.
        L.PushNil();
        while (L.Next(v))
        {
            int ki = L.GetTop() - 1, vi = L.GetTop();
            var ms = new MemoryStream();
            var e = new CodedOutputStream(ms, true);
            var k = ReadScalar(kf, ki, null);
            e.WriteTag(1, WireTypeOf(kf.Type));
            WriteScalar(e, kf.Type, k);
            if (vf.IsMessage)
            {
                WriteMessageField(e, vf, vi, depth);
            }
            else
            {
                var x = ReadScalar(vf, vi, null);
                e.WriteTag(2, WireTypeOf(vf.Type));
                WriteScalar(e, vf.Type, x);
            }
            e.Flush();
            o.WriteTag(f.Number, WireType.LengthDelimited);
            o.WriteBytes(UnsafeByteOperations.UnsafeWrap(ms.ToArray()));
            L.Pop(1);
        }
    }

    private struct Scalar
    {
        public long I;
        public double D;
        public byte[] B;
    }

    /// <summary>
    /// Converts the Lua value at idx or throws with the field path; element is the 1-based array
    /// position for that text, null outside arrays. The Lua type is tested before ToBuffer because
    /// Lua turns a number into a string in place when asked for its text, which would upset the key
    /// walk in WriteMap.
    /// </summary>
    private Scalar ReadScalar(PbField f, int idx, long? element)
    {
        var s = new Scalar();
        var lt = L.Type(idx);
        switch (f.Type)
        {
            case FieldType.Bool:
                if (lt == LuaType.Boolean) s.I = L.ToBoolean(idx) ? 1 : 0;
                else if (lt == LuaType.Number) s.I = L.ToNumber(idx) != 0 ? 1 : 0;
                else throw TypeError(f, idx, "boolean", element);
                return s;
            case FieldType.Float:
            case FieldType.Double:
                if (lt == LuaType.Number) s.D = L.ToNumber(idx);
                else if (lt == LuaType.String && PbValues.TryParseDouble(Encoding.UTF8.GetString(L.ToBuffer(idx, false)), out var d)) s.D = d;
                else throw TypeError(f, idx, "number", element);
                return s;
            case FieldType.String:
            case FieldType.Bytes:
                if (lt == LuaType.String) s.B = L.ToBuffer(idx, false) ?? Array.Empty<byte>();
                else if (lt == LuaType.Number) s.B = Encoding.ASCII.GetBytes(LuaArgs.NumberText(L, idx));
                else throw TypeError(f, idx, "string", element);
                return s;
            case FieldType.Enum:
                if (lt == LuaType.String)
                {
                    // Names win over numeric text, so "2" is parsed as a number only when no value
                    // has that name. Numbers must fit in 32 bits but need not be declared in the
                    // enum.
                    var name = Encoding.UTF8.GetString(L.ToBuffer(idx, false));
                    var et = S.Schema.Resolve(f);
                    if (et.ValueByName.TryGetValue(name, out int ev)) s.I = ev;
                    else if (PbValues.TryParseInteger(name, out long nv) && nv >= int.MinValue && nv <= int.MaxValue) s.I = nv;
                    else throw new PbException($"field '{Path(f)}'{At(element)}: unknown value '{name}' of enum '{et.FullName}'");
                    return s;
                }
                s.I = ReadInteger(f, idx, element);
                if (s.I < int.MinValue || s.I > int.MaxValue) throw RangeError(f, element);
                return s;
            case FieldType.Message:
            case FieldType.Group:
                throw new PbException($"field '{Path(f)}': message value where a scalar was expected");
            default:
                // The remaining types are integers. The 32-bit ones are range-checked because
                // WriteScalar narrows with a plain cast, which would turn 4294967296 in a uint32
                // field into 0. The 64-bit ones are not, so -1 in a uint64 field is written as
                // 18446744073709551615.
                s.I = ReadInteger(f, idx, element);
                switch (f.Type)
                {
                    case FieldType.Int32:
                    case FieldType.Sint32:
                    case FieldType.Sfixed32:
                        if (s.I < int.MinValue || s.I > int.MaxValue) throw RangeError(f, element);
                        break;
                    case FieldType.Uint32:
                    case FieldType.Fixed32:
                        if (s.I < 0 || s.I > uint.MaxValue) throw RangeError(f, element);
                        break;
                }
                return s;
        }
    }

    private long ReadInteger(PbField f, int idx, long? element)
    {
        switch (L.Type(idx))
        {
            case LuaType.Number:
                // Lua integers are returned directly, since a detour through double would lose
                // digits above 2^53. A float that FloatToInteger rejects throws instead of being
                // rounded.
                if (L.IsInteger(idx)) return L.ToInteger(idx);
                if (LuaArgs.FloatToInteger(L.ToNumber(idx), out long v)) return v;
                throw new PbException($"field '{Path(f)}'{At(element)}: number has no integer representation");
            case LuaType.String:
                if (PbValues.TryParseInteger(Encoding.UTF8.GetString(L.ToBuffer(idx, false)), out long p)) return p;
                throw new PbException($"field '{Path(f)}'{At(element)}: integer expected, got a string that is not one");
            default:
                throw TypeError(f, idx, "number", element);
        }
    }

    /// <summary>
    /// Doubles are compared by bit pattern, so -0.0 counts as non-zero and is written; a comparison
    /// with 0 would drop it.
    /// </summary>
    private static bool IsZero(PbField f, Scalar x) => f.Type switch
    {
        FieldType.Float or FieldType.Double => BitConverter.DoubleToInt64Bits(x.D) == 0,
        FieldType.String or FieldType.Bytes => x.B.Length == 0,
        _ => x.I == 0,
    };

    private static void WriteScalar(CodedOutputStream o, FieldType t, Scalar x)
    {
        switch (t)
        {
            case FieldType.Int32: o.WriteInt32((int)x.I); break;
            case FieldType.Int64: o.WriteInt64(x.I); break;
            case FieldType.Uint32: o.WriteUInt32((uint)x.I); break;
            case FieldType.Uint64: o.WriteUInt64((ulong)x.I); break;
            case FieldType.Sint32: o.WriteSInt32((int)x.I); break;
            case FieldType.Sint64: o.WriteSInt64(x.I); break;
            case FieldType.Fixed32: o.WriteFixed32((uint)x.I); break;
            case FieldType.Fixed64: o.WriteFixed64((ulong)x.I); break;
            case FieldType.Sfixed32: o.WriteSFixed32((int)x.I); break;
            case FieldType.Sfixed64: o.WriteSFixed64(x.I); break;
            case FieldType.Bool: o.WriteBool(x.I != 0); break;
            case FieldType.Enum: o.WriteEnum((int)x.I); break;
            case FieldType.Float: o.WriteFloat((float)x.D); break;
            case FieldType.Double: o.WriteDouble(x.D); break;
            // Strings also go out through WriteBytes, so a Lua string that is not valid UTF-8
            // keeps its bytes.
            case FieldType.String:
            case FieldType.Bytes: o.WriteBytes(UnsafeByteOperations.UnsafeWrap(x.B)); break;
        }
    }

    /// <summary>
    /// Serves both directions: it supplies the tag for writing and the wire type a decoded field
    /// must have to be accepted.
    /// </summary>
    public static WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireType.LengthDelimited,
        FieldType.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };

    private PbException TypeError(PbField f, int idx, string expected, long? element = null) =>
        new($"field '{Path(f)}'{At(element)}: {expected} expected, got {LuaArgs.TypeName(L, idx)}");

    private static PbException RangeError(PbField f, long? element) =>
        new($"field '{Path(f)}'{At(element)}: integer out of range for {PbField.ScalarName(f.Type)}");

    private static string Path(PbField f) => f.Owner.FullName + "." + f.Name;

    private static string At(long? element) => element.HasValue ? $" element {element.Value}" : "";

    // ---------------------------------------------------------------- decode

    /// <summary>Decodes data into the table at index (already on the stack).</summary>
    public void Decode(PbType t, byte[] data, int index)
    {
        index = L.AbsIndex(index);
        try
        {
            DecodeMessage(new CodedInputStream(data), t, index, 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            // The runtime's parse error becomes a PbException naming the outer type. Fields stored
            // before the failure stay in the table.
            throw new PbException($"invalid data for '{t.FullName}': {e.Message}");
        }
    }

    private void DecodeMessage(CodedInputStream input, PbType t, int idx, int depth)
    {
        if (depth > MaxDepth) throw new PbException($"message '{t.FullName}' nested too deeply (more than {MaxDepth} levels)");
        if (!L.CheckStack(10)) throw new PbException("Lua stack overflow while decoding");
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            int num = WireFormat.GetTagFieldNumber(tag);
            var wt = WireFormat.GetTagWireType(tag);
            // Unknown fields and groups are dropped. Each refused tag must be followed by a skip,
            // or its payload would be read as the next tag.
            if (!t.FieldsByNumber.TryGetValue(num, out var f) || f.Type == FieldType.Group)
            {
                input.SkipLastField();
                continue;
            }
            if (f.Repeated && f.IsMessage && S.Schema.Resolve(f).Kind == PbKind.Map)
            {
                if (wt != WireType.LengthDelimited) { input.SkipLastField(); continue; }
                DecodeMapEntry(input, f, idx, depth);
                continue;
            }
            if (f.Repeated)
            {
                // Packed and one-by-one data are both accepted, whatever the descriptor says.
                // Strings, bytes and messages are length-delimited too, so IsPackable keeps them
                // out of this branch.
                if (wt == WireType.LengthDelimited && PbField.IsPackable(f.Type))
                {
                    var sub = new CodedInputStream(input.ReadBytes().ToByteArray());
                    int arr = SubTable(idx, f.Name);
                    // Elements are added after those present, so chunks [1, 2] and [3] end as {1,
                    // 2, 3}.
                    long n = L.RawLen(arr);
                    while (!sub.IsAtEnd)
                    {
                        PushScalar(f, ReadScalar(sub, f.Type));
                        L.RawSetInteger(arr, ++n);
                    }
                    L.Pop(1);
                }
                else if (wt == WireTypeOf(f.Type))
                {
                    int arr = SubTable(idx, f.Name);
                    long n = L.RawLen(arr);
                    if (f.IsMessage)
                    {
                        L.NewTable();
                        DecodeNested(input, S.Schema.Resolve(f), L.GetTop(), depth);
                    }
                    else PushScalar(f, ReadScalar(input, f.Type));
                    L.RawSetInteger(arr, n + 1);
                    L.Pop(1);
                }
                else input.SkipLastField();
                continue;
            }
            if (wt != WireTypeOf(f.Type))
            {
                input.SkipLastField();
                continue;
            }
            if (f.InRealOneof) ClearOtherOneofMember(t, f, idx);
            if (f.IsMessage)
            {
                // a repeated occurrence of a singular message merges into the first, as protobuf does
                int sub = SubTable(idx, f.Name);
                DecodeNested(input, S.Schema.Resolve(f), sub, depth);
                L.Pop(1);
            }
            else
            {
                L.PushBuffer(f.NameUtf8);
                PushScalar(f, ReadScalar(input, f.Type));
                L.RawSet(idx);
            }
        }
        Finish(t, idx);
    }

    private void DecodeNested(CodedInputStream input, PbType t, int idx, int depth)
    {
        // The child gets a stream of just its own bytes, so its end marks the end of the message.
        // A fresh stream restarts the runtime's recursion count, so the depth passed on is what
        // limits nesting.
        var bytes = input.ReadBytes();
        DecodeMessage(new CodedInputStream(bytes.ToByteArray()), t, idx, depth + 1);
    }

    /// <summary>
    /// Keeps the last member on the wire. For a oneof pick with members a and b, data with a and
    /// then b first sets pick to "a"; then a is set to nil and pick becomes "b".
    /// </summary>
    private void ClearOtherOneofMember(PbType t, PbField f, int idx)
    {
        string oneof = t.Oneofs[f.OneofIndex];
        L.PushUtf8(oneof);
        if (L.RawGet(idx) == LuaType.String)
        {
            var prev = L.ToUtf8(-1);
            // The same member coming twice is left in place, so that a message member can merge
            // with its earlier data.
            if (prev != f.Name && t.FieldsByName.TryGetValue(prev, out var pf) && pf.OneofIndex == f.OneofIndex)
            {
                L.PushUtf8(prev);
                L.PushNil();
                L.RawSet(idx);
            }
        }
        L.Pop(1);
        // the oneof's name tells which member is set
        L.PushUtf8(oneof);
        L.PushBuffer(f.NameUtf8);
        L.RawSet(idx);
    }

    /// <summary>
    /// Reads one entry; a later entry with the same key replaces it. Key and value may come in
    /// either order or be missing, so both are gathered before storing.
    /// </summary>
    private void DecodeMapEntry(CodedInputStream input, PbField f, int idx, int depth)
    {
        var entry = S.Schema.Resolve(f);
        entry.FieldsByNumber.TryGetValue(1, out var kf);
        entry.FieldsByNumber.TryGetValue(2, out var vf);
        if (kf == null || vf == null) throw new PbException($"map entry '{entry.FullName}' lacks its key or value field");
        var sub = new CodedInputStream(input.ReadBytes().ToByteArray());
        Scalar key = default, val = default;
        bool haveKey = false, haveVal = false;
        int valTable = 0;
        PbType valType = null;
        if (vf.IsMessage)
        {
            valType = S.Schema.Resolve(vf);
            // Made before the loop so that several value fields within one entry merge into it; it
            // stays on the stack until the last pop.
            L.NewTable();
            valTable = L.GetTop();
        }
        uint tag;
        while ((tag = sub.ReadTag()) != 0)
        {
            int num = WireFormat.GetTagFieldNumber(tag);
            var wt = WireFormat.GetTagWireType(tag);
            if (num == 1 && wt == WireTypeOf(kf.Type)) { key = ReadScalar(sub, kf.Type); haveKey = true; }
            else if (num == 2 && wt == WireTypeOf(vf.Type))
            {
                if (vf.IsMessage) DecodeNested(sub, valType, valTable, depth);
                else { val = ReadScalar(sub, vf.Type); haveVal = true; }
                haveVal = true;
            }
            else sub.SkipLastField();
        }
        // DecodeMessage fills defaults itself when a value was present, so this covers an entry
        // without one. A missing scalar becomes zero: an int32 entry with only the key 5 gives [5]
        // = 0.
        if (vf.IsMessage && !haveVal) Finish(valType, valTable);
        if (!haveKey) key = Zero(kf.Type);
        if (!haveVal && !vf.IsMessage) val = Zero(vf.Type);
        int map = SubTable(idx, f.Name);
        PushScalar(kf, key);
        // RawSet consumes its value, so a copy is pushed. The map table remains, and for messages
        // the value table, hence 2 or 1 slots to pop.
        if (vf.IsMessage) L.PushCopy(valTable);
        else PushScalar(vf, val);
        L.RawSet(map);
        L.Pop(vf.IsMessage ? 2 : 1);
    }

    private static Scalar Zero(FieldType t) => t is FieldType.String or FieldType.Bytes
        ? new Scalar { B = Array.Empty<byte>() }
        : new Scalar();

    /// <summary>
    /// Unsigned 32-bit values widen and stay positive, while unsigned 64-bit ones above 2^63 - 1
    /// become negative in I, so PushInt64 must be told which kind it gets.
    /// </summary>
    private static Scalar ReadScalar(CodedInputStream i, FieldType t)
    {
        var s = new Scalar();
        switch (t)
        {
            case FieldType.Int32: s.I = i.ReadInt32(); break;
            case FieldType.Int64: s.I = i.ReadInt64(); break;
            case FieldType.Uint32: s.I = i.ReadUInt32(); break;
            case FieldType.Uint64: s.I = (long)i.ReadUInt64(); break;
            case FieldType.Sint32: s.I = i.ReadSInt32(); break;
            case FieldType.Sint64: s.I = i.ReadSInt64(); break;
            case FieldType.Fixed32: s.I = i.ReadFixed32(); break;
            case FieldType.Fixed64: s.I = (long)i.ReadFixed64(); break;
            case FieldType.Sfixed32: s.I = i.ReadSFixed32(); break;
            case FieldType.Sfixed64: s.I = i.ReadSFixed64(); break;
            case FieldType.Bool: s.I = i.ReadBool() ? 1 : 0; break;
            case FieldType.Enum: s.I = i.ReadEnum(); break;
            case FieldType.Float: s.D = i.ReadFloat(); break;
            case FieldType.Double: s.D = i.ReadDouble(); break;
            case FieldType.String:
            case FieldType.Bytes: s.B = i.ReadBytes().ToByteArray(); break;
        }
        return s;
    }

    private void PushScalar(PbField f, Scalar s)
    {
        switch (f.Type)
        {
            case FieldType.Float:
            case FieldType.Double: L.PushNumber(s.D); break;
            case FieldType.Bool: L.PushBoolean(s.I != 0); break;
            case FieldType.String:
            case FieldType.Bytes: L.PushBuffer(s.B); break;
            case FieldType.Enum: PushEnum(f, s.I); break;
            case FieldType.Int64:
            case FieldType.Sint64:
            case FieldType.Sfixed64: PushInt64(s.I, false); break;
            case FieldType.Uint64:
            case FieldType.Fixed64: PushInt64(s.I, true); break;
            default: L.PushInteger(s.I); break;
        }
    }

    /// <summary>
    /// In Number mode a uint64 is pushed as the signed integer with the same bits, so
    /// 18446744073709551615 arrives as -1. In the text modes NeedsText decides per value, so one
    /// field may yield both integers and strings.
    /// </summary>
    private void PushInt64(long v, bool unsigned)
    {
        if (O.Int64 != PbInt64Mode.Number && PbValues.NeedsText(v, unsigned))
            L.PushUtf8(PbValues.FormatInt64(v, unsigned, O.Int64));
        else
            L.PushInteger(v);
    }

    private void PushEnum(PbField f, long v)
    {
        // Find is used rather than Resolve, so an enum that is not loaded, or a value without a
        // name, yields the plain number instead of an exception.
        if (!O.EnumAsValue)
        {
            var et = S.Schema.Find(f.TypeName);
            if (et != null && et.NameByValue.TryGetValue((int)v, out var name))
            {
                L.PushUtf8(name);
                return;
            }
        }
        L.PushInteger(v);
    }

    /// <summary>Pushes t[name], creating an empty table there when absent; returns its index.</summary>
    private int SubTable(int idx, string name)
    {
        // The table is left on top of the stack and the caller must pop it. A value of another
        // type under that name is replaced.
        L.PushUtf8(name);
        if (L.RawGet(idx) != LuaType.Table)
        {
            L.Pop(1);
            L.NewTable();
            L.PushUtf8(name);
            L.PushCopy(-2);
            L.RawSet(idx);
        }
        return L.GetTop();
    }

    private void Finish(PbType t, int idx)
    {
        bool fill = O.FillDefaults(t);
        if (!fill && !O.DecodeDefaultArray) return;
        foreach (var f in t.Fields)
        {
            // Arrays and maps follow DecodeDefaultArray alone, in proto2 as well. Singular scalars
            // follow the fill setting; messages and oneof members get nothing, since a value there
            // would look like a field that was sent.
            bool wanted = f.Repeated ? O.DecodeDefaultArray : fill && HasDefaultSlot(f);
            if (!wanted) continue;
            L.PushBuffer(f.NameUtf8);
            var present = L.RawGet(idx) != LuaType.Nil;
            L.Pop(1);
            if (present) continue;
            L.PushBuffer(f.NameUtf8);
            if (f.Repeated) L.NewTable();
            else PushDefault(f);
            L.RawSet(idx);
        }
    }

    // ---------------------------------------------------------------- defaults

    public static bool HasDefaultSlot(PbField f) => !f.Repeated && !f.IsMessage && f.OneofIndex < 0;

    /// <summary>Fills the table at index with the default value of each singular scalar field.</summary>
    public void PushDefaults(PbType t)
    {
        // The table is created here and left on top of the stack for the caller.
        L.NewTable();
        int idx = L.GetTop();
        foreach (var f in t.Fields)
        {
            if (!HasDefaultSlot(f)) continue;
            L.PushBuffer(f.NameUtf8);
            PushDefault(f);
            L.RawSet(idx);
        }
    }

    public void PushDefault(PbField f)
    {
        string d = f.Default;
        switch (f.Type)
        {
            case FieldType.Bool:
                L.PushBoolean(d == "true");
                return;
            case FieldType.Float:
            case FieldType.Double:
                L.PushNumber(d != null && PbValues.TryParseDouble(d, out var x) ? x : 0.0);
                return;
            case FieldType.String:
                L.PushBuffer(d == null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(d));
                return;
            case FieldType.Bytes:
                // The descriptor keeps bytes defaults as C-escaped text, unlike string defaults,
                // so they are unescaped first.
                L.PushBuffer(d == null ? Array.Empty<byte>() : PbValues.CUnescape(d));
                return;
            case FieldType.Enum:
            {
                var et = S.Schema.Find(f.TypeName);
                int value = 0;
                if (et != null)
                {
                    // Without a usable default name the first declared value counts, which need
                    // not be 0: an enum starting with A = 1 gives A.
                    if (d != null && et.ValueByName.TryGetValue(d, out int dv)) value = dv;
                    else if (et.Values.Count > 0) value = et.Values[0].Value;
                }
                PushEnum(f, value);
                return;
            }
            default:
            {
                long v = d != null && PbValues.TryParseInteger(d, out long p) ? p : 0;
                // Going through PushScalar applies the int64 option to defaults just as to decoded
                // values.
                PushScalar(f, new Scalar { I = v });
                return;
            }
        }
    }
}

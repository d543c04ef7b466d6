/*
 * Holds the switches that steer encoding and decoding, and pairs them with the loaded types as the
 * state a codec works on. Option names map straight to fields, which the codec reads whenever it
 * needs them, so a change applies from the next value on.
 */
namespace Corvane.LuaBridge.Modules.Pb;

internal enum PbInt64Mode { Number, String, HexString }

internal enum PbDefaultMode { Auto, Use, None }

/// <summary>Switches of pb.option, per Lua state.</summary>
internal sealed class PbOptions
{
    public bool EnumAsValue;
    public PbInt64Mode Int64 = PbInt64Mode.Number;
    public PbDefaultMode Defaults = PbDefaultMode.Auto;
    public bool EncodeDefaults;
    public bool DecodeDefaultArray;

    /// <summary>Applies one option name; false when the name is unknown.</summary>
    public bool Set(string name)
    {
        // Each name assigns one field, so among competing names the last call wins. Matching is
        // case-sensitive, and an unknown name changes nothing.
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; return true;
            case "enum_as_value": EnumAsValue = true; return true;
            case "int64_as_number": Int64 = PbInt64Mode.Number; return true;
            case "int64_as_string": Int64 = PbInt64Mode.String; return true;
            case "int64_as_hexstring": Int64 = PbInt64Mode.HexString; return true;
            case "auto_default_values": Defaults = PbDefaultMode.Auto; return true;
            case "use_default_values": Defaults = PbDefaultMode.Use; return true;
            case "no_default_values": Defaults = PbDefaultMode.None; return true;
            case "encode_default_values": EncodeDefaults = true; return true;
            case "no_encode_default_values": EncodeDefaults = false; return true;
            case "decode_default_array": DecodeDefaultArray = true; return true;
            case "no_decode_default_array": DecodeDefaultArray = false; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Auto fills defaults for proto3 types alone, so a proto2 message then leaves missing fields
    /// nil.
    /// </summary>
    public bool FillDefaults(PbType t) => Defaults == PbDefaultMode.Use || (Defaults == PbDefaultMode.Auto && t.Proto3);
}

/// <summary>What one Lua state's "pb" module knows.</summary>
internal sealed class PbState
{
    public readonly PbSchema Schema = new();
    public readonly PbOptions Options = new();
}

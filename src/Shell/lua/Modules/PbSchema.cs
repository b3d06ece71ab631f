/*
 * Turns the bytes of a serialized descriptor set into a flat list of message and enum types with
 * lookup tables for their fields and values. Read walks the set and hands each file entry to
 * ReadFile, which passes messages and enums to ReadMessage and ReadEnum; ReadMessage calls itself
 * for nested messages. Each step runs a WireReader over its own slice, and malformed input ends
 * the read with a PbFormatException. A message's fields must be in place before PbType.Index runs,
 * because the lookups, slots and oneof data are derived there. References to other types are kept
 * as text in TypeName.
 */
using System.Text;

namespace Moonshell.Lua.Modules;

/// <summary>Field types as numbered in descriptor sets.</summary>
internal enum PbKind
{
    /// <summary>
    /// ReadField casts the descriptor's number straight to this enum, so the values must not be
    /// renumbered. TypeText lowercases the names, so renaming a member changes that text.
    /// </summary>
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15,
    SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

internal sealed class PbField
{
    public required string Name;
    public required byte[] NameUtf8;
    public int Number;
    public PbKind Kind;
    public int Label; // 1 optional, 2 required, 3 repeated
    public string? TypeName;
    /// <summary>
    /// ReadField fills only TypeName and leaves this null. Until it is set, IsMap is false and
    /// TypeText falls back to TypeName.
    /// </summary>
    public PbType? Type;
    public string? DefaultText;
    public bool Packed;
    public int OneofIndex = -1;
    public string? OneofName;
    public bool Proto3Optional;
    /// <summary>The other members of this field's oneof (empty outside one): reading this field clears them.</summary>
    public PbField[] OneofOthers = Array.Empty<PbField>();
    /// <summary>Position in the message's name table (1-based).</summary>
    public int Slot;

    public bool IsRepeated => Label == 3;
    public bool IsMap => Label == 3 && Type is { IsMap: true };

    /// <summary>A singular field without presence: a zero value is not written.</summary>
    public bool ImplicitPresence;

    /// <summary>
    /// The wire type of a single value. A packed run is length-delimited (2) on the wire, yet a
    /// packed Int32 field still gives 0 here, so callers must consult Packed as well.
    /// </summary>
    public int WireType => Kind switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => 1,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => 5,
        PbKind.String or PbKind.Bytes or PbKind.Message => 2,
        PbKind.Group => 3,
        _ => 0,
    };

    public bool IsPackable => Kind is not (PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Group);

    /// <summary>
    /// Named kinds show the resolved full name, then the raw TypeName, then "?". Scalars show the
    /// lowercased member name, so SFixed32 becomes "sfixed32".
    /// </summary>
    public string TypeText => Kind switch
    {
        PbKind.Message or PbKind.Enum or PbKind.Group => Type?.FullName ?? TypeName ?? "?",
        _ => Kind.ToString().ToLowerInvariant(),
    };

    public string LabelText => Label switch
    {
        2 => "required",
        3 => Packed ? "packed" : "repeated",
        _ => "optional",
    };
}

internal sealed class PbType
{
    public required string FullName; // with the leading dot
    public required string BaseName;
    public bool IsEnum, IsMap, IsProto3;
    public PbField[] Fields = Array.Empty<PbField>();
    public PbField?[] ByNumberSmall = Array.Empty<PbField?>();
    /// <summary>
    /// Stays null until Index meets a field number above 1024, so it needs a null check before use.
    /// </summary>
    public Dictionary<int, PbField>? ByNumberLarge;
    public Dictionary<string, PbField> ByName = new(StringComparer.Ordinal);
    public List<string> Oneofs = new();

    // Enums.
    public Dictionary<string, int> ValueByName = new(StringComparer.Ordinal);
    public Dictionary<int, byte[]> NameByValue = new();
    public int FirstValue;
    public string? FirstName;

    /// <summary>Registry references owned by the module state (0: not made yet).</summary>
    public int NamesRef, DefaultsRef;
    public bool CustomDefaults;

    /// <summary>
    /// Filled at the first read of DefaultedFields and then kept, so the fields must be final by
    /// that time. The filter also admits a oneof member when its DefaultText is set.
    /// </summary>
    private PbField[]? _defaulted;

    /// <summary>The fields decode gives a default value when the data lacks them: singular scalars and enums outside oneofs.</summary>
    public PbField[] DefaultedFields => _defaulted ??= Fields
        .Where(f => !f.IsRepeated && f.Kind is not (PbKind.Message or PbKind.Group) && (f.OneofIndex < 0 || f.DefaultText is not null))
        .ToArray();

    public string KindText => IsEnum ? "enum" : IsMap ? "map" : "message";

    /// <summary>
    /// The unsigned comparison sends a negative n past the array, so it cannot index out of range.
    /// A gap in the numbering gives null from the array without trying the dictionary.
    /// </summary>
    public PbField? FieldByNumber(int n) =>
        (uint)n < (uint)ByNumberSmall.Length ? ByNumberSmall[n] : ByNumberLarge is not null && ByNumberLarge.TryGetValue(n, out var f) ? f : null;

    /// <summary>
    /// Derives everything that depends on the whole field list. Fields, Oneofs and IsProto3 must be
    /// set beforehand.
    /// </summary>
    public void Index()
    {
        // Ascending order puts the highest number last, which the next line relies on, and makes
        // slots follow field numbers: 1, 4 and 9 get slots 1, 2 and 3.
        Array.Sort(Fields, (a, b) => a.Number.CompareTo(b.Number));
        int max = Fields.Length == 0 ? 0 : Fields[^1].Number;
        // The cap keeps one huge field number from allocating a huge array. With a highest number
        // of 3000 the length is 1025: field 1024 still fits in the array and field 3000 goes to
        // the dictionary.
        ByNumberSmall = new PbField?[Math.Min(max, 1024) + 1];
        for (int i = 0; i < Fields.Length; i++)
        {
            var f = Fields[i];
            f.Slot = i + 1;
            // When two fields share a name, the later one in sorted order wins here, while both
            // stay in Fields with their own slots.
            ByName[f.Name] = f;
            if (f.Number < ByNumberSmall.Length) ByNumberSmall[f.Number] = f;
            else (ByNumberLarge ??= new())[f.Number] = f;
            // An index beyond the declared oneofs leaves OneofName null instead of throwing.
            if (f.OneofIndex >= 0 && f.OneofIndex < Oneofs.Count) f.OneofName = Oneofs[f.OneofIndex];
            // Proto3 optional fields, oneof members and messages can tell "unset" from zero, so
            // they are excluded.
            f.ImplicitPresence = IsProto3 && f.Label != 3 && !f.Proto3Optional && f.OneofIndex < 0 && f.Kind is not (PbKind.Message or PbKind.Group);
        }
        // Members are matched by OneofIndex alone: with indexes 0, 0 and 1, the first two fields
        // list each other and the third gets an empty array.
        foreach (var f in Fields)
            if (f.OneofIndex >= 0) f.OneofOthers = Fields.Where(g => g != f && g.OneofIndex == f.OneofIndex).ToArray();
    }
}

/// <summary>A malformed descriptor set or message.</summary>
internal sealed class PbFormatException(string message) : Exception(message);

/// <summary>Reads FileDescriptorSet bytes (as written by protoc --descriptor_set_out) into types.</summary>
internal static class PbDescriptorReader
{
    /// <summary>Every message and enum type of the set; throws <see cref="PbFormatException"/> with the byte position on malformed input.</summary>
    public static List<PbType> Read(ReadOnlySpan<byte> set)
    {
        var types = new List<PbType>();
        var r = new WireReader(set);
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            if (field == 1 && wire == 2) ReadFile(r.Bytes(), types, r.Position);
            else r.Skip(wire);
        }
        return types;
    }

    private static void ReadFile(ReadOnlySpan<byte> file, List<PbType> types, int basePos)
    {
        var r = new WireReader(file, basePos);
        string package = "";
        string syntax = "proto2";
        // Only ranges are noted at first, because the package and syntax entries may come after
        // the messages in the bytes, and both are needed to build the types.
        var messages = new List<(int Start, int Length)>();
        var enums = new List<(int Start, int Length)>();
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            switch (field)
            {
                case 2 when wire == 2: package = r.String(); break;
                case 4 when wire == 2: messages.Add(r.Range()); break;
                case 5 when wire == 2: enums.Add(r.Range()); break;
                case 12 when wire == 2: syntax = r.String(); break;
                default: r.Skip(wire); break;
            }
        }
        // Package "game" gives the scope ".game" and a type ".game.Item"; without a package the
        // type is ".Item". The leading dot is there either way.
        string scope = package.Length == 0 ? "" : "." + package;
        // Any other syntax text, or none, gets the proto2 rules.
        bool proto3 = syntax == "proto3";
        foreach (var (s, l) in messages) ReadMessage(file.Slice(s, l), basePos + s, scope, proto3, types);
        foreach (var (s, l) in enums) ReadEnum(file.Slice(s, l), basePos + s, scope, types);
    }

    private static void ReadMessage(ReadOnlySpan<byte> msg, int basePos, string scope, bool proto3, List<PbType> types)
    {
        var r = new WireReader(msg, basePos);
        string name = "";
        // Bodies wait as ranges relative to msg until the loop ends, since nested types need this
        // message's full name, which may be read after them.
        var fields = new List<(int, int)>();
        var nested = new List<(int, int)>();
        var enums = new List<(int, int)>();
        var oneofs = new List<string>();
        bool mapEntry = false;
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            switch (field)
            {
                case 1 when wire == 2: name = r.String(); break;
                case 2 when wire == 2: fields.Add(r.Range()); break;
                case 3 when wire == 2: nested.Add(r.Range()); break;
                case 4 when wire == 2: enums.Add(r.Range()); break;
                case 7 when wire == 2:
                {
                    var o = new WireReader(r.Bytes());
                    while (!o.End)
                    {
                        var (of, ow) = o.Tag();
                        if (of == 7 && ow == 0) mapEntry = o.Varint() != 0;
                        else o.Skip(ow);
                    }
                    break;
                }
                case 8 when wire == 2:
                {
                    var o = new WireReader(r.Bytes());
                    string oname = "";
                    while (!o.End)
                    {
                        var (of, ow) = o.Tag();
                        if (of == 1 && ow == 2) oname = o.String();
                        else o.Skip(ow);
                    }
                    // Added even when the name is empty, so that list positions keep matching the
                    // OneofIndex values of the fields.
                    oneofs.Add(oname);
                    break;
                }
                default: r.Skip(wire); break;
            }
        }
        if (name.Length == 0) throw new PbFormatException($"message without a name at byte {basePos}");
        var t = new PbType { FullName = scope + "." + name, BaseName = name, IsMap = mapEntry, IsProto3 = proto3, Oneofs = oneofs };
        var list = new List<PbField>();
        foreach (var (s, l) in fields) list.Add(ReadField(msg.Slice(s, l), basePos + s, proto3));
        t.Fields = list.ToArray();
        t.Index();
        // Added before its nested types, so a parent precedes its children in the list.
        types.Add(t);
        foreach (var (s, l) in nested) ReadMessage(msg.Slice(s, l), basePos + s, t.FullName, proto3, types);
        foreach (var (s, l) in enums) ReadEnum(msg.Slice(s, l), basePos + s, t.FullName, types);
    }

    private static PbField ReadField(ReadOnlySpan<byte> data, int basePos, bool proto3)
    {
        var r = new WireReader(data, basePos);
        string name = "";
        int number = 0, label = 1, kind = 0, oneof = -1;
        string? typeName = null, def = null;
        // Three states: null means the option was absent, which lets the syntax decide below.
        bool? packed = null;
        bool p3opt = false;
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            switch (field)
            {
                case 1 when wire == 2: name = r.String(); break;
                case 3 when wire == 0: number = (int)r.Varint(); break;
                case 4 when wire == 0: label = (int)r.Varint(); break;
                case 5 when wire == 0: kind = (int)r.Varint(); break;
                case 6 when wire == 2: typeName = r.String(); break;
                case 7 when wire == 2: def = r.String(); break;
                case 8 when wire == 2:
                {
                    var o = new WireReader(r.Bytes());
                    while (!o.End)
                    {
                        var (of, ow) = o.Tag();
                        if (of == 2 && ow == 0) packed = o.Varint() != 0;
                        else o.Skip(ow);
                    }
                    break;
                }
                case 9 when wire == 0: oneof = (int)r.Varint(); break;
                case 17 when wire == 0: p3opt = r.Varint() != 0; break;
                default: r.Skip(wire); break;
            }
        }
        if (name.Length == 0 || number <= 0) throw new PbFormatException($"field without a name or number at byte {basePos}");
        if (kind == 0) kind = (int)PbKind.Message; // resolved by type name below
        // After this check the cast to PbKind yields a defined member.
        if (kind is < 1 or > 18) throw new PbFormatException($"field '{name}' has the unknown type {kind}");
        var f = new PbField
        {
            Name = name, NameUtf8 = Encoding.UTF8.GetBytes(name), Number = number, Label = label, Kind = (PbKind)kind,
            TypeName = typeName, DefaultText = def, OneofIndex = oneof, Proto3Optional = p3opt,
        };
        // A repeated Int32 without the option is packed in proto3 and not in proto2; an explicit
        // option wins over both. Strings, bytes, messages and groups are never packed.
        f.Packed = label == 3 && f.IsPackable && (packed ?? proto3);
        return f;
    }

    private static void ReadEnum(ReadOnlySpan<byte> data, int basePos, string scope, List<PbType> types)
    {
        var r = new WireReader(data, basePos);
        string name = "";
        var values = new List<(string, int)>();
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            if (field == 1 && wire == 2) name = r.String();
            else if (field == 2 && wire == 2)
            {
                var v = new WireReader(r.Bytes());
                string vn = "";
                // Remains 0 when the entry has no number. Negative values arrive as 64-bit
                // sign-extended varints, and the cast keeps the low 32 bits, so all ones becomes
                // -1.
                int num = 0;
                while (!v.End)
                {
                    var (vf, vw) = v.Tag();
                    if (vf == 1 && vw == 2) vn = v.String();
                    else if (vf == 2 && vw == 0) num = (int)v.Varint();
                    else v.Skip(vw);
                }
                values.Add((vn, num));
            }
            else r.Skip(wire);
        }
        if (name.Length == 0) throw new PbFormatException($"enum without a name at byte {basePos}");
        var t = new PbType { FullName = scope + "." + name, BaseName = name, IsEnum = true };
        foreach (var (vn, num) in values)
        {
            t.ValueByName[vn] = num;
            // With aliases the first declared name is kept for a number, while ValueByName accepts
            // each alias.
            t.NameByValue.TryAdd(num, Encoding.UTF8.GetBytes(vn));
        }
        // The first value in the order read, not the lowest. An enum without values leaves
        // FirstName null and FirstValue 0.
        if (values.Count > 0) (t.FirstName, t.FirstValue) = values[0];
        types.Add(t);
    }
}

/// <summary>A bounds-checked reader of protobuf wire data (used for descriptors).</summary>
internal ref struct WireReader(ReadOnlySpan<byte> data, int basePos = 0)
{
    private readonly ReadOnlySpan<byte> _d = data;
    /// <summary>
    /// Advances with each read. The reader is a struct, so passing it by value would move only the
    /// copy's position.
    /// </summary>
    private int _pos;

    public readonly bool End => _pos >= _d.Length;

    /// <summary>Offset in the outermost input, for messages.</summary>
    public readonly int Position => basePos + _pos;

    public ulong Varint()
    {
        ulong r = 0;
        // Seven bits per byte, lowest group first: AC 02 gives 0x2C + (2 << 7) = 300. Ten rounds
        // cover 64 bits; at shift 63 only the tenth byte's lowest bit survives.
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (_pos >= _d.Length) throw new PbFormatException($"truncated varint at byte {Position}");
            byte b = _d[_pos++];
            r |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return r;
        }
        throw new PbFormatException($"varint longer than 10 bytes at byte {Position}");
    }

    public (int Field, int Wire) Tag()
    {
        ulong t = Varint();
        if (t >> 3 == 0 || t >> 3 > int.MaxValue) throw new PbFormatException($"invalid field number at byte {Position}");
        // The low three bits are the wire type: 0x12 is field 2 with wire type 2.
        return ((int)(t >> 3), (int)(t & 7));
    }

    public (int Start, int Length) Range()
    {
        ulong n = Varint();
        // Compared as unsigned 64-bit before the narrowing casts, so an oversized length cannot
        // wrap into a small or negative int.
        if (n > (ulong)(_d.Length - _pos)) throw new PbFormatException($"length {n} beyond the end of the data at byte {Position}");
        int s = _pos;
        _pos += (int)n;
        return (s, (int)n);
    }

    public ReadOnlySpan<byte> Bytes()
    {
        var (s, l) = Range();
        return _d.Slice(s, l);
    }

    /// <summary>
    /// Invalid UTF-8 does not throw here; the bad bytes become replacement characters.
    /// </summary>
    public string String() => Encoding.UTF8.GetString(Bytes());

    public void Skip(int wire, int depth = 0)
    {
        switch (wire)
        {
            case 0: Varint(); break;
            case 1: Advance(8); break;
            case 5: Advance(4); break;
            case 2: Range(); break;
            case 3:
                // Each nested group recurses once, so this limit bounds the stack depth that input
                // can cause.
                if (depth >= 100) throw new PbFormatException($"groups nested too deeply at byte {Position}");
                while (true)
                {
                    var (_, w) = Tag();
                    // The first end-group tag at this level closes the group; its field number is
                    // not compared with the start tag's. An end tag outside a group reaches the
                    // default case and throws.
                    if (w == 4) return;
                    Skip(w, depth + 1);
                }
            default: throw new PbFormatException($"invalid wire type {wire} at byte {Position}");
        }
    }

    private void Advance(int n)
    {
        if (n > _d.Length - _pos) throw new PbFormatException($"truncated value at byte {Position}");
        _pos += n;
    }
}

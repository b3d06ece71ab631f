/*
 * Turns the inventory, equipment and level-result messages into protocol-buffer bodies and back.
 * Each record's Encode writes its fields in number order through ProtoWriter, and its Decode loops
 * on ProtoReader.Next, reads the fields it knows and skips the others. Locals start at zero, empty
 * or false, so that is what an absent field yields, and a scalar field that occurs twice keeps its
 * last value. Item also travels nested inside PlayerInfo and LevelResultResponse. Field numbers
 * appear in both Encode and Decode and must change together; truncated data or a wrong wire type
 * ends in the reader's InvalidDataException.
 */
namespace Moonshell.SampleServer;

// The sample game's messages beyond login and chat; field numbers as in content/Proto/game.proto.

/// <summary>An inventory entry. Fields: 1 item_id, 2 kind, 3 key, 4 name, 5 count.</summary>
public sealed record Item(uint ItemId, string Kind, string Key, string Name, uint Count)
{
    /// <summary>
    /// Zero and empty values are written too. Item(5, "a", "b", "c", 2) becomes 13 bytes: two for
    /// each number and three for each one-letter string (key, length, letter).
    /// </summary>
    public byte[] Encode() => new ProtoWriter()
        .WriteUInt32(1, ItemId).WriteString(2, Kind).WriteString(3, Key).WriteString(4, Name).WriteUInt32(5, Count).ToArray();

    public static Item Decode(ReadOnlySpan<byte> body)
    {
        uint id = 0, count = 0;
        string kind = "", key = "", name = "";
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                // Outside a checked context the cast keeps only the low 32 bits, so a varint of
                // 4294967297 reads as 1.
                case 1: id = (uint)r.ReadVarint(); break;
                case 2: kind = r.ReadString(); break;
                case 3: key = r.ReadString(); break;
                case 4: name = r.ReadString(); break;
                case 5: count = (uint)r.ReadVarint(); break;
                default: r.Skip(); break;
            }
        }
        return new Item(id, kind, key, name, count);
    }
}

/// <summary>
/// PLAYER_INFO_NTF body. Fields: 1 user_id, 2 user_name, 3 level, 4 exp, 5 gold, 6 items
/// (repeated Item), 7 weapon, 8 outfit (equipped item ids), 9 cleared (repeated level names).
/// </summary>
public sealed record PlayerInfo(uint UserId, string UserName, uint Level, uint Exp, uint Gold, IReadOnlyList<Item> Items, uint Weapon, uint Outfit, IReadOnlyList<string> Cleared)
{
    /// <summary>
    /// Packet.Write refuses bodies above 65535 bytes, so the items and cleared names together have
    /// to stay under that for the result to be sent as one frame.
    /// </summary>
    public byte[] Encode()
    {
        var w = new ProtoWriter().WriteUInt32(1, UserId).WriteString(2, UserName).WriteUInt32(3, Level).WriteUInt32(4, Exp).WriteUInt32(5, Gold);
        // Each item is encoded to its own array first, because its length has to precede its
        // bytes. An empty list writes no field 6 at all and decodes back to an empty list.
        foreach (var i in Items) w.WriteBytes(6, i.Encode());
        w.WriteUInt32(7, Weapon).WriteUInt32(8, Outfit);
        foreach (var c in Cleared) w.WriteString(9, c);
        return w.ToArray();
    }

    public static PlayerInfo Decode(ReadOnlySpan<byte> body)
    {
        uint id = 0, level = 0, exp = 0, gold = 0, weapon = 0, outfit = 0;
        string name = "";
        var items = new List<Item>();
        var cleared = new List<string>();
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case 1: id = (uint)r.ReadVarint(); break;
                case 2: name = r.ReadString(); break;
                case 3: level = (uint)r.ReadVarint(); break;
                case 4: exp = (uint)r.ReadVarint(); break;
                case 5: gold = (uint)r.ReadVarint(); break;
                // ReadBytes returns just the nested item's slice and moves past it, so Item.Decode
                // stops at the item's end and this loop resumes at the next outer field. Adding
                // keeps the order sent.
                case 6: items.Add(Item.Decode(r.ReadBytes())); break;
                case 7: weapon = (uint)r.ReadVarint(); break;
                case 8: outfit = (uint)r.ReadVarint(); break;
                case 9: cleared.Add(r.ReadString()); break;
                default: r.Skip(); break;
            }
        }
        // The lists compare by reference in the record's generated equality, so two PlayerInfo
        // values decoded from the same bytes are not equal to each other.
        return new PlayerInfo(id, name, level, exp, gold, items, weapon, outfit, cleared);
    }
}

/// <summary>EQUIP_REQ body. Fields: 1 item_id.</summary>
public sealed record EquipRequest(uint ItemId)
{
    public byte[] Encode() => new ProtoWriter().WriteUInt32(1, ItemId).ToArray();

    public static EquipRequest Decode(ReadOnlySpan<byte> body)
    {
        // An empty body is valid and decodes to item id 0.
        uint id = 0;
        var r = new ProtoReader(body);
        while (r.Next())
        {
            if (r.Field == 1) id = (uint)r.ReadVarint();
            else r.Skip();
        }
        return new EquipRequest(id);
    }
}

/// <summary>EQUIP_RSP body. Fields: 1 result (0 equipped, 1 not owned, 2 not equipment), 2 weapon, 3 outfit, 4 message.</summary>
public sealed record EquipResponse(int Result, uint Weapon, uint Outfit, string Message)
{
    /// <summary>
    /// These numbers travel in field 1, so both ends depend on them. GameServer.Handle follows only
    /// RESULT_OK with a fresh PLAYER_INFO_NTF.
    /// </summary>
    public const int RESULT_OK = 0, RESULT_NOT_OWNED = 1, RESULT_NOT_EQUIPMENT = 2;

    public byte[] Encode() => new ProtoWriter().WriteInt32(1, Result).WriteUInt32(2, Weapon).WriteUInt32(3, Outfit).WriteString(4, Message).ToArray();

    public static EquipResponse Decode(ReadOnlySpan<byte> body)
    {
        int result = 0;
        uint weapon = 0, outfit = 0;
        string message = "";
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                // ReadInt32 reverses the sign extension done by WriteInt32, so a negative result
                // would survive the trip: -1 takes ten bytes and comes back as -1.
                case 1: result = r.ReadInt32(); break;
                case 2: weapon = (uint)r.ReadVarint(); break;
                case 3: outfit = (uint)r.ReadVarint(); break;
                case 4: message = r.ReadString(); break;
                default: r.Skip(); break;
            }
        }
        return new EquipResponse(result, weapon, outfit, message);
    }
}

/// <summary>LEVEL_RESULT_REQ body. Fields: 1 level, 2 coins, 3 time_ms, 4 cleared (bool).</summary>
public sealed record LevelResultRequest(string Level, uint Coins, uint TimeMs, bool Cleared)
{
    /// <summary>
    /// The flag has no writer method of its own; it goes out as varint 1 or 0, and false is written
    /// rather than left out.
    /// </summary>
    public byte[] Encode() => new ProtoWriter().WriteString(1, Level).WriteUInt32(2, Coins).WriteUInt32(3, TimeMs).WriteVarint(4, Cleared ? 1UL : 0UL).ToArray();

    public static LevelResultRequest Decode(ReadOnlySpan<byte> body)
    {
        string level = "";
        uint coins = 0, time = 0;
        bool cleared = false;
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case 1: level = r.ReadString(); break;
                case 2: coins = (uint)r.ReadVarint(); break;
                case 3: time = (uint)r.ReadVarint(); break;
                // Any non-zero varint counts as true, not just the 1 that Encode writes.
                case 4: cleared = r.ReadVarint() != 0; break;
                default: r.Skip(); break;
            }
        }
        return new LevelResultRequest(level, coins, time, cleared);
    }
}

/// <summary>
/// LEVEL_RESULT_RSP body. Fields: 1 result (0 recorded, 1 unknown level, 2 implausible), 2 gold,
/// 3 exp, 4 level (totals after the reward), 5 message, 6 rewards (repeated Item).
/// </summary>
public sealed record LevelResultResponse(int Result, uint Gold, uint Exp, uint Level, string Message, IReadOnlyList<Item> Rewards)
{
    /// <summary>
    /// Sent as field 1. Handle sends the updated player info only after RESULT_OK.
    /// </summary>
    public const int RESULT_OK = 0, RESULT_UNKNOWN_LEVEL = 1, RESULT_IMPLAUSIBLE = 2;

    public byte[] Encode()
    {
        var w = new ProtoWriter().WriteInt32(1, Result).WriteUInt32(2, Gold).WriteUInt32(3, Exp).WriteUInt32(4, Level).WriteString(5, Message);
        // One field 6 entry per reward, each a complete Item message; with no rewards the field is
        // absent.
        foreach (var i in Rewards) w.WriteBytes(6, i.Encode());
        return w.ToArray();
    }

    public static LevelResultResponse Decode(ReadOnlySpan<byte> body)
    {
        // A body without field 1 decodes to 0, the same value as RESULT_OK.
        int result = 0;
        uint gold = 0, exp = 0, level = 0;
        string message = "";
        var rewards = new List<Item>();
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case 1: result = r.ReadInt32(); break;
                case 2: gold = (uint)r.ReadVarint(); break;
                case 3: exp = (uint)r.ReadVarint(); break;
                case 4: level = (uint)r.ReadVarint(); break;
                case 5: message = r.ReadString(); break;
                case 6: rewards.Add(Item.Decode(r.ReadBytes())); break;
                default: r.Skip(); break;
            }
        }
        return new LevelResultResponse(result, gold, exp, level, message, rewards);
    }
}

namespace Moonshell.SampleServer;

// The sample game's messages beyond login and chat; field numbers as in content/Proto/game.proto.
// Gold, experience and counts are 64-bit on the wire (uint64 varints; older uint32 readers of the
// same fields read the low bits).

/// <summary>An inventory entry. Fields: 1 item_id, 2 kind, 3 key, 4 name, 5 count (uint64).</summary>
public sealed record Item(uint ItemId, string Kind, string Key, string Name, ulong Count)
{
    public byte[] Encode() => new ProtoWriter()
        .WriteUInt32(1, ItemId).WriteString(2, Kind).WriteString(3, Key).WriteString(4, Name).WriteVarint(5, Count).ToArray();

    public static Item Decode(ReadOnlySpan<byte> body)
    {
        uint id = 0;
        ulong count = 0;
        string kind = "", key = "", name = "";
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case 1: id = (uint)r.ReadVarint(); break;
                case 2: kind = r.ReadString(); break;
                case 3: key = r.ReadString(); break;
                case 4: name = r.ReadString(); break;
                case 5: count = r.ReadVarint(); break;
                default: r.Skip(); break;
            }
        }
        return new Item(id, kind, key, name, count);
    }
}

/// <summary>
/// A player's record on one level, inside <see cref="PlayerInfo"/>. Fields: 1 level (name),
/// 2 best_time_ms (fastest accepted clear; 0 before the first clear), 3 best_coins (most coins in one
/// accepted result), 4 clears (accepted clears, uint64).
/// </summary>
public sealed record LevelBest(string Level, uint BestTimeMs, uint BestCoins, ulong Clears)
{
    public byte[] Encode() => new ProtoWriter().WriteString(1, Level).WriteUInt32(2, BestTimeMs).WriteUInt32(3, BestCoins).WriteVarint(4, Clears).ToArray();

    public static LevelBest Decode(ReadOnlySpan<byte> body)
    {
        string level = "";
        uint time = 0, coins = 0;
        ulong clears = 0;
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case 1: level = r.ReadString(); break;
                case 2: time = (uint)r.ReadVarint(); break;
                case 3: coins = (uint)r.ReadVarint(); break;
                case 4: clears = r.ReadVarint(); break;
                default: r.Skip(); break;
            }
        }
        return new LevelBest(level, time, coins, clears);
    }
}

/// <summary>
/// PLAYER_INFO_NTF body. Fields: 1 user_id, 2 user_name, 3 level, 4 exp (uint64), 5 gold (uint64),
/// 6 items (repeated Item), 7 weapon, 8 outfit (equipped item ids), 9 cleared (repeated level names),
/// 10 bests (repeated LevelBest: per level played, the best time and the most coins).
/// </summary>
public sealed record PlayerInfo(uint UserId, string UserName, uint Level, ulong Exp, ulong Gold, IReadOnlyList<Item> Items, uint Weapon, uint Outfit, IReadOnlyList<string> Cleared, IReadOnlyList<LevelBest>? Bests = null)
{
    public IReadOnlyList<LevelBest> Bests { get; init; } = Bests ?? Array.Empty<LevelBest>();

    public byte[] Encode()
    {
        var w = new ProtoWriter().WriteUInt32(1, UserId).WriteString(2, UserName).WriteUInt32(3, Level).WriteVarint(4, Exp).WriteVarint(5, Gold);
        foreach (var i in Items) w.WriteBytes(6, i.Encode());
        w.WriteUInt32(7, Weapon).WriteUInt32(8, Outfit);
        foreach (var c in Cleared) w.WriteString(9, c);
        foreach (var b in Bests) w.WriteBytes(10, b.Encode());
        return w.ToArray();
    }

    public static PlayerInfo Decode(ReadOnlySpan<byte> body)
    {
        uint id = 0, level = 0, weapon = 0, outfit = 0;
        ulong exp = 0, gold = 0;
        string name = "";
        var items = new List<Item>();
        var cleared = new List<string>();
        var bests = new List<LevelBest>();
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case 1: id = (uint)r.ReadVarint(); break;
                case 2: name = r.ReadString(); break;
                case 3: level = (uint)r.ReadVarint(); break;
                case 4: exp = r.ReadVarint(); break;
                case 5: gold = r.ReadVarint(); break;
                case 6: items.Add(Item.Decode(r.ReadBytes())); break;
                case 7: weapon = (uint)r.ReadVarint(); break;
                case 8: outfit = (uint)r.ReadVarint(); break;
                case 9: cleared.Add(r.ReadString()); break;
                case 10: bests.Add(LevelBest.Decode(r.ReadBytes())); break;
                default: r.Skip(); break;
            }
        }
        return new PlayerInfo(id, name, level, exp, gold, items, weapon, outfit, cleared, bests);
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

/// <summary>LEVEL_START_REQ body. Fields: 1 level (name).</summary>
public sealed record LevelStartRequest(string Level)
{
    public byte[] Encode() => new ProtoWriter().WriteString(1, Level).ToArray();

    public static LevelStartRequest Decode(ReadOnlySpan<byte> body)
    {
        string level = "";
        var r = new ProtoReader(body);
        while (r.Next())
        {
            if (r.Field == 1) level = r.ReadString();
            else r.Skip();
        }
        return new LevelStartRequest(level);
    }
}

/// <summary>
/// LEVEL_START_RSP body. Fields: 1 result (0 started, 1 unknown level, 3 too many starts),
/// 2 session_id (uint64: the result names it), 3 level, 4 message.
/// </summary>
public sealed record LevelStartResponse(int Result, ulong SessionId, string Level, string Message)
{
    public const int RESULT_OK = 0, RESULT_UNKNOWN_LEVEL = 1, RESULT_RATE_LIMITED = 3;

    public byte[] Encode() => new ProtoWriter().WriteInt32(1, Result).WriteVarint(2, SessionId).WriteString(3, Level).WriteString(4, Message).ToArray();

    public static LevelStartResponse Decode(ReadOnlySpan<byte> body)
    {
        int result = 0;
        ulong session = 0;
        string level = "", message = "";
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case 1: result = r.ReadInt32(); break;
                case 2: session = r.ReadVarint(); break;
                case 3: level = r.ReadString(); break;
                case 4: message = r.ReadString(); break;
                default: r.Skip(); break;
            }
        }
        return new LevelStartResponse(result, session, level, message);
    }
}

/// <summary>LEVEL_RESULT_REQ body. Fields: 1 level, 2 coins, 3 time_ms, 4 cleared (bool), 5 session_id (uint64, from LEVEL_START_RSP).</summary>
public sealed record LevelResultRequest(string Level, uint Coins, uint TimeMs, bool Cleared, ulong SessionId = 0)
{
    public byte[] Encode() => new ProtoWriter().WriteString(1, Level).WriteUInt32(2, Coins).WriteUInt32(3, TimeMs).WriteVarint(4, Cleared ? 1UL : 0UL).WriteVarint(5, SessionId).ToArray();

    public static LevelResultRequest Decode(ReadOnlySpan<byte> body)
    {
        string level = "";
        uint coins = 0, time = 0;
        bool cleared = false;
        ulong session = 0;
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case 1: level = r.ReadString(); break;
                case 2: coins = (uint)Math.Min(r.ReadVarint(), uint.MaxValue); break;
                case 3: time = (uint)Math.Min(r.ReadVarint(), uint.MaxValue); break;
                case 4: cleared = r.ReadVarint() != 0; break;
                case 5: session = r.ReadVarint(); break;
                default: r.Skip(); break;
            }
        }
        return new LevelResultRequest(level, coins, time, cleared, session);
    }
}

/// <summary>
/// LEVEL_RESULT_RSP body. Fields: 1 result (0 recorded; 1 unknown level; 2 implausible: more coins
/// than the level holds, or a time below the level's shortest; 3 too many results; 4 no such level
/// session: never started, already reported, expired, or for another level; 5 too fast: reported
/// before the level's shortest time had passed on the server's clock), 2 gold, 3 exp (uint64),
/// 4 level (totals after the reward), 5 message, 6 rewards (repeated Item).
/// </summary>
public sealed record LevelResultResponse(int Result, ulong Gold, ulong Exp, uint Level, string Message, IReadOnlyList<Item> Rewards)
{
    public const int RESULT_OK = 0, RESULT_UNKNOWN_LEVEL = 1, RESULT_IMPLAUSIBLE = 2, RESULT_RATE_LIMITED = 3, RESULT_NO_SESSION = 4, RESULT_TOO_FAST = 5;

    public byte[] Encode()
    {
        var w = new ProtoWriter().WriteInt32(1, Result).WriteVarint(2, Gold).WriteVarint(3, Exp).WriteUInt32(4, Level).WriteString(5, Message);
        foreach (var i in Rewards) w.WriteBytes(6, i.Encode());
        return w.ToArray();
    }

    public static LevelResultResponse Decode(ReadOnlySpan<byte> body)
    {
        int result = 0;
        ulong gold = 0, exp = 0;
        uint level = 0;
        string message = "";
        var rewards = new List<Item>();
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case 1: result = r.ReadInt32(); break;
                case 2: gold = r.ReadVarint(); break;
                case 3: exp = r.ReadVarint(); break;
                case 4: level = (uint)r.ReadVarint(); break;
                case 5: message = r.ReadString(); break;
                case 6: rewards.Add(Item.Decode(r.ReadBytes())); break;
                default: r.Skip(); break;
            }
        }
        return new LevelResultResponse(result, gold, exp, level, message, rewards);
    }
}

/// <summary>
/// NOTICE_NTF body. Fields: 1 code, 2 message (shown to the player). Codes: 1 this login was ended by
/// a login of the same account elsewhere (the server closes the connection next; do not reconnect by
/// yourself); 2 a chat line was refused (too long, too fast); 3 the server is shutting down.
/// </summary>
public sealed record ServerNotice(int Code, string Message)
{
    public const int CODE_LOGGED_IN_ELSEWHERE = 1, CODE_CHAT_REFUSED = 2, CODE_SHUTTING_DOWN = 3;

    public byte[] Encode() => new ProtoWriter().WriteInt32(1, Code).WriteString(2, Message).ToArray();

    public static ServerNotice Decode(ReadOnlySpan<byte> body)
    {
        int code = 0;
        string message = "";
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case 1: code = r.ReadInt32(); break;
                case 2: message = r.ReadString(); break;
                default: r.Skip(); break;
            }
        }
        return new ServerNotice(code, message);
    }
}

using System.Buffers.Binary;

namespace Moonshell.SampleServer;

/// <summary>
/// Message ids and bodies of the sample game protocol. Every packet, both ways, is a 6-byte header
/// (id: big-endian signed 16 bits; body length: big-endian unsigned 16 bits; 2 bytes unused, sent
/// as zero) and then the body, a protocol-buffer message. README.md lists the same table.
/// </summary>
public static class MsgId
{
    /// <summary>Client to server: <see cref="LoginRequest"/>.</summary>
    public const short LOGIN_REQ = 1001;
    /// <summary>Server to client: <see cref="LoginResponse"/>.</summary>
    public const short LOGIN_RSP = 1002;
    /// <summary>Client to server: <see cref="ChatRequest"/>.</summary>
    public const short CHAT_REQ = 1101;
    /// <summary>Server to every logged-in client: <see cref="ChatNotify"/>.</summary>
    public const short CHAT_NTF = 1102;
    /// <summary>Server to client: <see cref="PlayerInfo"/>, after a login and after every change.</summary>
    public const short PLAYER_INFO_NTF = 1003;
    /// <summary>Client to server: <see cref="EquipRequest"/>.</summary>
    public const short EQUIP_REQ = 1201;
    /// <summary>Server to client: <see cref="EquipResponse"/>.</summary>
    public const short EQUIP_RSP = 1202;
    /// <summary>Client to server: <see cref="LevelResultRequest"/>.</summary>
    public const short LEVEL_RESULT_REQ = 1301;
    /// <summary>Server to client: <see cref="LevelResultResponse"/>.</summary>
    public const short LEVEL_RESULT_RSP = 1302;
    /// <summary>Server to client, empty body, every few seconds.</summary>
    public const short HEARTBEAT = 20001;
}

/// <summary>Building and reading the 6-byte-header frames.</summary>
public static class Packet
{
    public const int HeaderSize = 6;
    public const int MaxBody = ushort.MaxValue;

    public static byte[] Encode(short id, ReadOnlySpan<byte> body)
    {
        var packet = new byte[HeaderSize + body.Length];
        Write(packet, id, body);
        return packet;
    }

    /// <summary>Writes header and body into <paramref name="dest"/>; returns the bytes written.</summary>
    public static int Write(Span<byte> dest, short id, ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxBody) throw new ArgumentException("body longer than 65535 bytes", nameof(body));
        BinaryPrimitives.WriteInt16BigEndian(dest, id);
        BinaryPrimitives.WriteUInt16BigEndian(dest[2..], (ushort)body.Length);
        dest[4] = 0;
        dest[5] = 0;
        body.CopyTo(dest[HeaderSize..]);
        return HeaderSize + body.Length;
    }

    /// <summary>
    /// The first complete frame in <paramref name="data"/>: its id, body and total size; false when
    /// the data does not yet hold one.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out short id, out ReadOnlySpan<byte> body, out int frameSize)
    {
        id = 0;
        body = default;
        frameSize = 0;
        if (data.Length < HeaderSize) return false;
        id = BinaryPrimitives.ReadInt16BigEndian(data);
        int len = BinaryPrimitives.ReadUInt16BigEndian(data[2..]);
        if (data.Length < HeaderSize + len) return false;
        body = data.Slice(HeaderSize, len);
        frameSize = HeaderSize + len;
        return true;
    }
}

/// <summary>
/// LOGIN_REQ body. Fields: 1 user_name (string), 2 client_version (string), 3 guest_id (string:
/// the same guest id logs in to the same account; empty makes a new account).
/// </summary>
public sealed record LoginRequest(string UserName, string ClientVersion, string GuestId = "")
{
    public const int UserNameField = 1;
    public const int ClientVersionField = 2;
    public const int GuestIdField = 3;

    public byte[] Encode()
    {
        var w = new ProtoWriter().WriteString(UserNameField, UserName).WriteString(ClientVersionField, ClientVersion);
        if (GuestId.Length > 0) w.WriteString(GuestIdField, GuestId);
        return w.ToArray();
    }

    public static LoginRequest Decode(ReadOnlySpan<byte> body)
    {
        string name = "", version = "", guest = "";
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case UserNameField: name = r.ReadString(); break;
                case ClientVersionField: version = r.ReadString(); break;
                case GuestIdField: guest = r.ReadString(); break;
                default: r.Skip(); break;
            }
        }
        return new LoginRequest(name, version, guest);
    }
}

/// <summary>
/// LOGIN_RSP body. Fields: 1 result (int32, 0 = accepted), 2 user_id (uint32), 3 user_name (string),
/// 4 message (string, shown to the player).
/// </summary>
public sealed record LoginResponse(int Result, uint UserId, string UserName, string Message)
{
    public const int ResultField = 1;
    public const int UserIdField = 2;
    public const int UserNameField = 3;
    public const int MessageField = 4;

    public const int RESULT_OK = 0;
    public const int RESULT_BAD_NAME = 1;

    public byte[] Encode() => new ProtoWriter()
        .WriteInt32(ResultField, Result).WriteUInt32(UserIdField, UserId)
        .WriteString(UserNameField, UserName).WriteString(MessageField, Message).ToArray();

    public static LoginResponse Decode(ReadOnlySpan<byte> body)
    {
        int result = 0;
        uint id = 0;
        string name = "", message = "";
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case ResultField: result = r.ReadInt32(); break;
                case UserIdField: id = (uint)r.ReadVarint(); break;
                case UserNameField: name = r.ReadString(); break;
                case MessageField: message = r.ReadString(); break;
                default: r.Skip(); break;
            }
        }
        return new LoginResponse(result, id, name, message);
    }
}

/// <summary>CHAT_REQ body. Fields: 1 text (string).</summary>
public sealed record ChatRequest(string Text)
{
    public const int TextField = 1;

    public byte[] Encode() => new ProtoWriter().WriteString(TextField, Text).ToArray();

    public static ChatRequest Decode(ReadOnlySpan<byte> body)
    {
        string text = "";
        var r = new ProtoReader(body);
        while (r.Next())
        {
            if (r.Field == TextField) text = r.ReadString();
            else r.Skip();
        }
        return new ChatRequest(text);
    }
}

/// <summary>CHAT_NTF body. Fields: 1 user_id (uint32), 2 user_name (string), 3 text (string).</summary>
public sealed record ChatNotify(uint UserId, string UserName, string Text)
{
    public const int UserIdField = 1;
    public const int UserNameField = 2;
    public const int TextField = 3;

    public byte[] Encode() => new ProtoWriter()
        .WriteUInt32(UserIdField, UserId).WriteString(UserNameField, UserName).WriteString(TextField, Text).ToArray();

    public static ChatNotify Decode(ReadOnlySpan<byte> body)
    {
        uint id = 0;
        string name = "", text = "";
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case UserIdField: id = (uint)r.ReadVarint(); break;
                case UserNameField: name = r.ReadString(); break;
                case TextField: text = r.ReadString(); break;
                default: r.Skip(); break;
            }
        }
        return new ChatNotify(id, name, text);
    }
}

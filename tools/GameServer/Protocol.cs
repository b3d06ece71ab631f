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
    /// <summary>Server to client: <see cref="ServerNotice"/> (ended by another login, chat refused, ...).</summary>
    public const short NOTICE_NTF = 1004;
    /// <summary>Client to server: <see cref="LevelStartRequest"/>; a result is paid only for a level the server started.</summary>
    public const short LEVEL_START_REQ = 1303;
    /// <summary>Server to client: <see cref="LevelStartResponse"/>.</summary>
    public const short LEVEL_START_RSP = 1304;
    /// <summary>
    /// Both ways, empty body: the server sends it every few seconds and the client answers each
    /// one, so either side notices a peer that went silent.
    /// </summary>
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
/// LOGIN_REQ body. Fields: 1 user_name (string), 2 client_version (string), 3 guest_id (string),
/// 4 guest_secret (string), 5 session_token (string). A valid session token (from an earlier
/// LOGIN_RSP) logs in to its account; otherwise a guest id with its secret does: the first login of
/// a guest id binds the secret to it (16 to 128 bytes), later ones must present the same secret.
/// Neither a guest id nor a secret: a new account for this connection.
/// </summary>
public sealed record LoginRequest(string UserName, string ClientVersion, string GuestId = "", string GuestSecret = "", string SessionToken = "")
{
    public const int UserNameField = 1;
    public const int ClientVersionField = 2;
    public const int GuestIdField = 3;
    public const int GuestSecretField = 4;
    public const int SessionTokenField = 5;

    public byte[] Encode()
    {
        var w = new ProtoWriter().WriteString(UserNameField, UserName).WriteString(ClientVersionField, ClientVersion);
        if (GuestId.Length > 0) w.WriteString(GuestIdField, GuestId);
        if (GuestSecret.Length > 0) w.WriteString(GuestSecretField, GuestSecret);
        if (SessionToken.Length > 0) w.WriteString(SessionTokenField, SessionToken);
        return w.ToArray();
    }

    public static LoginRequest Decode(ReadOnlySpan<byte> body)
    {
        string name = "", version = "", guest = "", secret = "", token = "";
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case UserNameField: name = r.ReadString(); break;
                case ClientVersionField: version = r.ReadString(); break;
                case GuestIdField: guest = r.ReadString(); break;
                case GuestSecretField: secret = r.ReadString(); break;
                case SessionTokenField: token = r.ReadString(); break;
                default: r.Skip(); break;
            }
        }
        return new LoginRequest(name, version, guest, secret, token);
    }

    /// <summary>Never the secret or the token: this is what a log line may show.</summary>
    public override string ToString() => $"LoginRequest {{ UserName = {UserName}, ClientVersion = {ClientVersion} }}";
}

/// <summary>
/// LOGIN_RSP body. Fields: 1 result (int32, 0 = accepted, 1 bad user name, 2 bad credentials:
/// a guest id with another secret, a session token that is not valid; 3 too many logins), 2 user_id
/// (uint32), 3 user_name (string), 4 message (string, shown to the player), 5 session_token (string,
/// when accepted: presented in a later LOGIN_REQ, e.g. after a reconnection, instead of the guest secret).
/// </summary>
public sealed record LoginResponse(int Result, uint UserId, string UserName, string Message, string SessionToken = "")
{
    public const int ResultField = 1;
    public const int UserIdField = 2;
    public const int UserNameField = 3;
    public const int MessageField = 4;
    public const int SessionTokenField = 5;

    public const int RESULT_OK = 0;
    public const int RESULT_BAD_NAME = 1;
    public const int RESULT_BAD_CREDENTIALS = 2;
    public const int RESULT_RATE_LIMITED = 3;

    public byte[] Encode()
    {
        var w = new ProtoWriter()
            .WriteInt32(ResultField, Result).WriteUInt32(UserIdField, UserId)
            .WriteString(UserNameField, UserName).WriteString(MessageField, Message);
        if (SessionToken.Length > 0) w.WriteString(SessionTokenField, SessionToken);
        return w.ToArray();
    }

    public override string ToString() => $"LoginResponse {{ Result = {Result}, UserId = {UserId}, UserName = {UserName}, Message = {Message} }}";

    public static LoginResponse Decode(ReadOnlySpan<byte> body)
    {
        int result = 0;
        uint id = 0;
        string name = "", message = "", token = "";
        var r = new ProtoReader(body);
        while (r.Next())
        {
            switch (r.Field)
            {
                case ResultField: result = r.ReadInt32(); break;
                case UserIdField: id = (uint)r.ReadVarint(); break;
                case UserNameField: name = r.ReadString(); break;
                case MessageField: message = r.ReadString(); break;
                case SessionTokenField: token = r.ReadString(); break;
                default: r.Skip(); break;
            }
        }
        return new LoginResponse(result, id, name, message, token);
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

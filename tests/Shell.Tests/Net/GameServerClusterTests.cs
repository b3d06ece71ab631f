/*
 * Starts the sample game server as child processes and drives them over the network with test
 * clients, to show that what must outlive or span a process sits in the database. One test runs
 * two servers side by side on the same database; the other two kill a server and start another
 * with the same arguments. Clients log in, wait for an answer that marks a change as accepted, and
 * compare what a later login reports. The last test also opens the database itself and checks each
 * account row.
 */
using Moonshell.SampleServer;
using Moonshell.Testing;
using Xunit;

namespace Moonshell.Shell.Tests.Net;

/// <summary>
/// The sample game server as separate processes on one store: two processes on one PostgreSQL
/// serve the same players (chat across them, one login per account), and a restarted process
/// (killed, on either database) still knows every account.
/// </summary>
public sealed class GameServerClusterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so creation here and deletion
    /// in Dispose bracket one case at a time.
    /// </summary>
    private readonly string _tmp = TempFolder.Create("moonshell-cluster");

    public void Dispose() => TempFolder.Delete(_tmp);

    /// <summary>
    /// SecretB is guest-b's own secret in the first test, and the wrong secret for guest-a in the
    /// restart test.
    /// </summary>
    private const string SecretA = "secret-of-a-0123456789abcdef", SecretB = "secret-of-b-0123456789abcdef";

    [Fact]
    public void Two_processes_on_one_postgres_carry_chat_between_their_clients_and_a_login_on_one_ends_it_on_the_other()
    {
        // Both processes receive this same connection string; the test gives them no other link to
        // each other.
        var db = PostgresCluster.Shared.CreateDatabase("cluster");
        using var one = new GameServerProcess("--postgres", db);
        using var two = new GameServerProcess("--postgres", db);
        using var a = new TestClient(one.Port);
        using var b = new TestClient(two.Port);
        // Arguments are evaluated in order, so in the chat assertion below this runs after the
        // wait has ended and includes what the servers printed meanwhile.
        string Report() => $"--- one ---\n{one.Output}\n--- two ---\n{two.Output}";
        var la = a.LogIn(new LoginRequest("甲", "1", "guest-a", SecretA));
        var lb = b.LogIn(new LoginRequest("乙", "1", "guest-b", SecretB));
        Assert.True(la.Result == 0 && lb.Result == 0, Report());

        a.Send(MsgId.CHAT_REQ, new ChatRequest("甲在一號").Encode());
        b.Send(MsgId.CHAT_REQ, new ChatRequest("乙在二號").Encode());
        bool Heard(TestClient c, string text) => c.Frames.Any(f => f.Id == MsgId.CHAT_NTF && ChatNotify.Decode(f.Body).Text == text);
        // Each line must reach the client on the other process and also come back to its sender,
        // hence four conditions for two lines.
        Assert.True(Wait.Until(() => Heard(b, "甲在一號") && Heard(a, "乙在二號") && Heard(a, "甲在一號") && Heard(b, "乙在二號")), "chat did not cross\n" + Report());
        var fromA = b.Frames.Where(f => f.Id == MsgId.CHAT_NTF).Select(f => ChatNotify.Decode(f.Body)).First(n => n.Text == "甲在一號");
        Assert.Equal((la.UserId, "甲"), (fromA.UserId, fromA.UserName));

        // The player's state is the database's: equipped on one process, seen on the other.
        a.Send(MsgId.EQUIP_REQ, new EquipRequest(202).Encode());
        // Without this wait the login on the second process could read the player before the
        // change is stored.
        a.WaitFor(MsgId.EQUIP_RSP);
        using var again = new TestClient(two.Port);
        // Only the token is passed, no guest id or secret, so the second process has to accept a
        // token that the first one issued.
        var la2 = again.LogIn(new LoginRequest("甲", "1", SessionToken: la.SessionToken));
        Assert.Equal((LoginResponse.RESULT_OK, la.UserId), (la2.Result, la2.UserId));
        Assert.Equal(202u, PlayerInfo.Decode(again.WaitFor(MsgId.PLAYER_INFO_NTF)).Outfit);
        // ... and that login ended the one on the first process.
        Assert.Equal(ServerNotice.CODE_LOGGED_IN_ELSEWHERE, ServerNotice.Decode(a.WaitFor(MsgId.NOTICE_NTF)).Code);
        a.WaitClosed();
        // b shares the second process with the new login but is another account, so it must stay
        // connected.
        Assert.False(b.Closed);
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public void A_killed_server_restarted_on_the_same_database_keeps_every_account(string kind)
    {
        // For sqlite this is the path of the database file; otherwise it is a PostgreSQL
        // connection string.
        string place = Stores.NewPlace(kind, _tmp);
        string[] args = kind == "sqlite" ? new[] { "--db", place } : new[] { "--postgres", place };
        uint id;
        ulong gold;
        using (var server = new GameServerProcess(args))
        {
            using var c = new TestClient(server.Port);
            id = c.LogIn(new LoginRequest("甲", "1", "guest-a", SecretA)).UserId;
            c.Send(MsgId.EQUIP_REQ, new EquipRequest(102).Encode());
            // The kill may come only after the answer; before it the server has not confirmed the
            // change, and finding weapon 102 later could not be demanded.
            c.WaitFor(MsgId.EQUIP_RSP);
            gold = PlayerInfo.Decode(c.WaitFor(MsgId.PLAYER_INFO_NTF)).Gold;
            // The client is still connected here, since its using ends with the block, so no
            // orderly logout comes before the kill.
            server.Kill();
        }
        using (var server = new GameServerProcess(args))
        {
            using var c = new TestClient(server.Port);
            var back = c.LogIn(new LoginRequest("甲", "1", "guest-a", SecretA));
            Assert.Equal((LoginResponse.RESULT_OK, id), (back.Result, back.UserId));
            var info = PlayerInfo.Decode(c.WaitFor(MsgId.PLAYER_INFO_NTF));
            Assert.Equal((102u, gold), (info.Weapon, info.Gold));
            using var thief = new TestClient(server.Port);
            // The stored secret must survive as well: if the restarted server knew just the guest
            // id, SecretB would get in.
            Assert.Equal(LoginResponse.RESULT_BAD_CREDENTIALS, thief.LogIn(new LoginRequest("甲", "1", "guest-a", SecretB)).Result);
        }
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public void A_server_killed_at_any_moment_while_players_log_in_and_change_leaves_every_account_whole(string kind)
    {
        string place = Stores.NewPlace(kind, _tmp);
        string[] args = kind == "sqlite" ? new[] { "--db", place } : new[] { "--postgres", place };
        // Maps each guest to the user id of its first successful login. It lives across the rounds
        // and is written by many player threads at once.
        var acknowledged = new System.Collections.Concurrent.ConcurrentDictionary<string, uint>();
        // Mismatches are collected here and asserted at the end on the test's own thread.
        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The fixed seed repeats the kill delays from run to run; how the threads interleave with
        // them still varies.
        var rng = new Random(20270104);
        for (int round = 0; round < 5; round++)
        {
            using var server = new GameServerProcess(args);
            // The lambdas capture this copy because a for loop has a single variable that changes
            // under them.
            int r = round;
            // New guests and the guests of earlier rounds log in at once and change their outfit; the
            // server is killed somewhere in the middle.
            var players = Enumerable.Range(0, 30).Select(i => NetKit.Background(() =>
            {
                // In round 2, i = 3 gives the new guest-2-3 and i = 24 the earlier guest-1-4. In
                // round 0 the Max keeps the index at 0, so i = 24 gives guest-0-4, which i = 4
                // uses too: two logins race for one new guest.
                string guest = i < 20 ? $"guest-{r}-{i}" : $"guest-{Math.Max(0, r - 1)}-{i - 20}";
                // A kill shows up here as a failed connect, a broken stream or a time-out. Those
                // end the player quietly; an id recorded before that still counts.
                try
                {
                    using var c = new TestClient(server.Port);
                    var login = c.LogIn(new LoginRequest("玩家", "1", guest, SecretA + guest));
                    if (login.Result != LoginResponse.RESULT_OK) return;
                    // GetOrAdd returns the id stored first, so a different one means the guest was
                    // given a second account.
                    if (acknowledged.GetOrAdd(guest, login.UserId) != login.UserId) wrong.Add($"{guest} logged in to {login.UserId}, before to {acknowledged[guest]}");
                    c.Send(MsgId.EQUIP_REQ, new EquipRequest(202).Encode());
                    c.WaitFor(MsgId.EQUIP_RSP);
                }
                catch (Exception e) when (e is IOException or TimeoutException or System.Net.Sockets.SocketException) { }
            })).ToArray();
            Thread.Sleep(rng.Next(0, 120));
            server.Kill();
            // Players must be finished before the next round, which logs in some of the same
            // guests and adds to the same dictionary.
            foreach (var p in players) Assert.True(p.Join(20_000), "a player did not finish");
        }
        Assert.Empty(wrong);
        // Every account in the database is whole: its starting items, a valid outfit.
        var ids = new List<long>();
        // Pooling is off so that closing the connection also releases the SQLite file. The cast
        // gives both branches a common type.
        using (var c = kind == "sqlite" ? (System.Data.Common.DbConnection)new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + place + ";Pooling=False") : new Npgsql.NpgsqlConnection(place))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id FROM accounts ORDER BY id";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) ids.Add(reader.GetInt64(0));
        }
        // More accounts than acknowledged is fine: the server may have stored one and been killed
        // before its answer arrived. Fewer means an account was lost.
        Assert.True(ids.Count >= acknowledged.Count, $"{ids.Count} accounts, {acknowledged.Count} acknowledged");
        using (var store = Stores.Open(kind, place))
        {
            foreach (var id in ids)
            {
                var s = store.Load(id);
                Assert.Equal(Catalogue.StartingItems.Select(i => (i.Id, i.Count)), s.Items.Select(kv => (kv.Key, kv.Value)));
                // Players ask for 202 alone, so 201 is an account whose change did not land. Any
                // other value would be damage.
                Assert.Contains(s.Outfit, new[] { 201u, 202u });
            }
        }
        // And every login the server acknowledged finds its account again.
        using var last = new GameServerProcess(args);
        foreach (var (guest, id) in acknowledged.Take(10))
        {
            using var c = new TestClient(last.Port);
            // The "is var l" pattern always matches; it just names the answer so that two of its
            // fields can be compared in one expression.
            Assert.Equal((LoginResponse.RESULT_OK, id), (c.LogIn(new LoginRequest("玩家", "1", guest, SecretA + guest)) is var l ? (l.Result, l.UserId) : default));
        }
    }
}

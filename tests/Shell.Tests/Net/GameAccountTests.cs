/*
 * Covers the sample server's accounts on three levels. Rules is called directly on a PlayerState
 * for equipment and level results, SqlGameStore is opened on SQLite and PostgreSQL through Stores
 * to see that state survives, and a real GameServer on loopback answers a TestClient. Storage
 * tests take a place from Stores.NewPlace and open it more than once, as a restart or a second
 * server would. In them a rule runs inside store.Change, which hands it the account's state and
 * returns its answer.
 */
using System.Net;
using Moonshell.SampleServer;
using Moonshell.SampleServer.Store;
using Moonshell.Testing;
using Xunit;

namespace Moonshell.Shell.Tests.Net;

/// <summary>Opens a store of either kind for a test: a SQLite file in a temp folder, or a new database on the shared throw-away PostgreSQL cluster.</summary>
internal static class Stores
{
    /// <summary>
    /// Each row runs a theory once; the word is passed on to NewPlace and Open.
    /// </summary>
    public static IEnumerable<object[]> Kinds => new[] { new object[] { "sqlite" }, new object[] { "postgres" } };

    /// <summary>Where a store of <paramref name="kind"/> lives: a file path or a connection string, reopened by <see cref="Open"/>.</summary>
    public static string NewPlace(string kind, string folder) =>
        kind == "sqlite" ? Path.Combine(folder, "game.db") : PostgresCluster.Shared.CreateDatabase();

    /// <summary>
    /// The kind must be the one the place was made for, because anything other than "sqlite" is
    /// opened as a PostgreSQL connection string.
    /// </summary>
    public static SqlGameStore Open(string kind, string place) =>
        kind == "sqlite" ? SqlGameStore.OpenSqlite(place) : SqlGameStore.OpenPostgres(place);
}

/// <summary>The sample game server's accounts: guest ids and secrets, equipment, level results, and their storage.</summary>
public sealed class GameAccountTests : IDisposable
{
    private readonly string _tmp = TempFolder.Create("moonshell-accounts");

    public void Dispose() => TempFolder.Delete(_tmp);

    private const string Secret = "0123456789abcdef0123456789abcdef";

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public void A_guest_id_keeps_its_account_only_with_its_secret_and_a_restart_keeps_every_account(string kind)
    {
        string place = Stores.NewPlace(kind, _tmp);
        long first, anonymous;
        using (var store = Stores.Open(kind, place))
        {
            Assert.Equal(Migrations.Latest, store.SchemaVersion);
            Assert.Equal(GuestOutcome.Created, store.LogInGuest("guest-a", "hash-a", "甲", out first));
            // A new player holds weapon 101, so 102 after the reopening shows that the change was
            // stored and not just defaulted.
            store.Change(first, s => Rules.Equip(s, 102));
            Assert.Equal(GuestOutcome.Known, store.LogInGuest("guest-a", "hash-a", "甲", out long again));
            Assert.Equal(first, again);
            // The right id with another hash is refused, and it must not create an account either,
            // as the count further down shows.
            Assert.Equal(GuestOutcome.WrongSecret, store.LogInGuest("guest-a", "hash-b", "甲", out _));
            Assert.Equal(GuestOutcome.Created, store.LogInGuest("guest-b", "hash-b", "乙", out long other));
            Assert.NotEqual(first, other);
            // Names are not unique: two accounts called x get different ids.
            anonymous = store.CreateAccount("x");
            Assert.NotEqual(anonymous, store.CreateAccount("x"));
            store.SaveSession("token-hash", first, DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeMilliseconds());
        }
        // A new process on the same database: the same accounts, state and sessions.
        using (var store = Stores.Open(kind, place))
        {
            // guest-a, guest-b and the two named x; the repeated and the refused login added none.
            Assert.Equal(4, store.AccountCount());
            Assert.Equal(GuestOutcome.Known, store.LogInGuest("guest-a", "hash-a", "甲", out long back));
            Assert.Equal(first, back);
            Assert.Equal(102u, store.Load(first).Weapon);
            Assert.Equal(first, store.FindSession("token-hash", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            // The current time is an argument, so a session of one hour can be seen to expire by
            // asking with a time two hours ahead.
            Assert.Null(store.FindSession("token-hash", DateTimeOffset.UtcNow.AddHours(2).ToUnixTimeMilliseconds()));
            Assert.Equal("x", store.Load(anonymous).Name);
        }
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public void Results_bests_items_and_chat_are_stored_and_read_back(string kind)
    {
        string place = Stores.NewPlace(kind, _tmp);
        using (var store = Stores.Open(kind, place))
        {
            long id = store.CreateAccount("p");
            // The session starts at 0 and the result is judged at 60,000 ms, which leaves room for
            // the 30,000 ms reported.
            var r1 = store.Change(id, s => Rules.Record(s, new LevelResultRequest("level1", 12, 30_000, true, 1), Session(1, id, "level1"), 60_000));
            var r2 = store.Change(id, s => Rules.Record(s, new LevelResultRequest("level1", 20, 45_000, true, 2), Session(2, id, "level1"), 60_000));
            Assert.Equal((LevelResultResponse.RESULT_OK, LevelResultResponse.RESULT_OK), (r1.Result, r2.Result));
            store.AddChat(id, "p", "第一句", 1);
            store.AddChat(id, "p", "第二句", 2);
        }
        using (var store = Stores.Open(kind, place))
        {
            // The account created above is the first in a new database and has id 1.
            var s = store.Load(1);
            var info = s.Info();
            // The starting 100, then 50 for each clear and 10 for each coin: 12 coins give 120 and
            // 20 coins give 200, together 520.
            Assert.Equal(100UL + 50 + 120 + 50 + 200, info.Gold);
            // Best time and best coins are kept separately: 30,000 ms is from the first run, 20
            // coins from the second.
            Assert.Equal(new LevelBest("level1", 30_000, 20, 2), Assert.Single(info.Bests));
            Assert.Equal(new[] { "level1" }, info.Cleared);
            // Item 403 is the reward for the first clear, so two clears still leave one.
            Assert.Equal(1UL, info.Items.Single(i => i.ItemId == 403).Count);
            Assert.Equal(new[] { "第一句", "第二句" }, store.RecentChat(10).Select(c => c.Text));
            // The history keeps its last lines, not every line ever said.
            for (int i = 0; i < SqlGameStore.ChatHistoryKept + 2 * SqlGameStore.ChatTrimEvery; i++) store.AddChat(1, "p", "第" + i + "句", 3 + i);
            // The table may run over the kept length by up to ChatTrimEvery lines between trims,
            // hence a range and not an exact count.
            Assert.InRange(store.ChatCount(), SqlGameStore.ChatHistoryKept, SqlGameStore.ChatHistoryKept + SqlGameStore.ChatTrimEvery);
            // The loop's last index is its count minus one; that newest line must have survived
            // the trimming.
            Assert.Equal("第" + (SqlGameStore.ChatHistoryKept + 2 * SqlGameStore.ChatTrimEvery - 1) + "句", store.RecentChat(1).Single().Text);
        }
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public void Paid_results_per_minute_are_counted_by_the_database_across_stores_on_it(string kind)
    {
        string place = Stores.NewPlace(kind, _tmp);
        // Two stores on one database act like two servers sharing it.
        using var one = Stores.Open(kind, place);
        using var two = Stores.Open(kind, place);
        long id = one.CreateAccount("p");
        // Pays one coin and a clear, 60 gold, with a limit of two paid results a minute. The
        // session number differs per call, so it is the limit and not a reused session that
        // refuses.
        LevelResultResponse Pay(SqlGameStore store, ulong session) =>
            store.Change(id, s => Rules.Record(s, new LevelResultRequest("level1", 1, 10_000, true, session), Session(session, id, "level1"), 20_000, maxPaidPerMinute: 2));
        Assert.Equal(LevelResultResponse.RESULT_OK, Pay(one, 1).Result);
        Assert.Equal(LevelResultResponse.RESULT_OK, Pay(two, 2).Result);
        // This store has paid only once itself; the refusal shows that the other store's payment
        // is counted too.
        Assert.Equal(LevelResultResponse.RESULT_RATE_LIMITED, Pay(one, 3).Result);
        Assert.Equal(LevelResultResponse.RESULT_RATE_LIMITED, Pay(two, 4).Result);
        // Just the two accepted results paid: 100 + 2 * 60 = 220.
        Assert.Equal(100UL + 2 * 60, two.Load(id).Gold);
    }

    [Fact]
    public void A_database_from_a_newer_server_is_refused_and_an_older_one_is_migrated()
    {
        var file = Path.Combine(_tmp, "old.db");
        // Opening and closing is enough to create the file with the current schema.
        using (var store = SqlGameStore.OpenSqlite(file)) { }
        // Without pooling the connection really closes on dispose and lets go of the file before
        // the store opens it again.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // As the first version left it: step 2's indexes not made yet.
            cmd.CommandText = "DROP INDEX results_by_account; DROP INDEX sessions_by_expiry; UPDATE schema_version SET version = 1";
            cmd.ExecuteNonQuery();
        }
        // The 2 is the newest schema version, written out; another migration step raises it.
        using (var store = SqlGameStore.OpenSqlite(file)) Assert.Equal(2, store.SchemaVersion);
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The version number alone would not prove that the step ran, so the index is looked
            // up as well.
            cmd.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'index' AND name = 'results_by_account'";
            Assert.Equal(1L, (long)cmd.ExecuteScalar()!);
            cmd.CommandText = "UPDATE schema_version SET version = 99";
            cmd.ExecuteNonQuery();
        }
        // Version 99 is beyond what the migrations know, and opening must fail rather than work on
        // an unknown schema.
        var e = Assert.Throws<InvalidOperationException>(() => SqlGameStore.OpenSqlite(file));
        Assert.Contains("schema version 99", e.Message);
    }

    [Theory]
    // item, result, weapon and outfit afterwards
    [InlineData(102u, EquipResponse.RESULT_OK, 102u, 201u)]
    [InlineData(202u, EquipResponse.RESULT_OK, 101u, 202u)]
    [InlineData(301u, EquipResponse.RESULT_NOT_EQUIPMENT, 101u, 201u)]
    [InlineData(403u, EquipResponse.RESULT_NOT_OWNED, 101u, 201u)]
    [InlineData(9999u, EquipResponse.RESULT_NOT_OWNED, 101u, 201u)]
    public void Equipping(uint item, int result, uint weapon, uint outfit)
    {
        // A new player wears weapon 101 and outfit 201. An accepted item replaces the one in its
        // own slot only, and a refused one leaves both as they were.
        var a = PlayerState.New(1, "p");
        var r = Rules.Equip(a, item);
        Assert.Equal((result, weapon, outfit), (r.Result, r.Weapon, r.Outfit));
        Assert.Equal((weapon, outfit), (a.Info().Weapon, a.Info().Outfit));
    }

    /// <summary>
    /// With the default start of 0, the time passed to Rules.Record is also the time elapsed.
    /// </summary>
    private static LevelSession Session(ulong id, long account, string level, long startedMs = 0) => new(id, account, level, startedMs);

    /// <summary>
    /// Gold is the new total, not the payment. With a clear, 12 coins give 100 + 50 + 120 = 270;
    /// without one a coin pays 5, so 100 + 60 = 160. Refused results leave the starting 100 and no
    /// experience.
    /// </summary>
    [Theory]
    // level, coins, reported time, cleared, session level ("" none), server ms since the start -> result, gold, exp, first-clear reward
    [InlineData("level1", 12u, 30_000u, true, "level1", 30_000, LevelResultResponse.RESULT_OK, 100u + 50 + 120, 200u, 403u)]
    [InlineData("level1", 12u, 30_000u, false, "level1", 30_000, LevelResultResponse.RESULT_OK, 100u + 60, 20u, 0u)]
    [InlineData("level1", 41u, 30_000u, true, "level1", 30_000, LevelResultResponse.RESULT_IMPLAUSIBLE, 100u, 0u, 0u)]
    [InlineData("level1", 10u, 1_000u, true, "level1", 30_000, LevelResultResponse.RESULT_IMPLAUSIBLE, 100u, 0u, 0u)]
    [InlineData("level9", 1u, 30_000u, true, "level9", 30_000, LevelResultResponse.RESULT_UNKNOWN_LEVEL, 100u, 0u, 0u)]
    // No level played: no session, a session of another level, one reported before the level's shortest time, one expired.
    [InlineData("level1", 40u, 3_000u, true, "", 30_000, LevelResultResponse.RESULT_NO_SESSION, 100u, 0u, 0u)]
    [InlineData("level1", 40u, 3_000u, true, "level2", 30_000, LevelResultResponse.RESULT_NO_SESSION, 100u, 0u, 0u)]
    [InlineData("level1", 40u, 3_000u, true, "level1", 2_000, LevelResultResponse.RESULT_TOO_FAST, 100u, 0u, 0u)]
    [InlineData("level1", 0u, 0u, false, "level1", 100, LevelResultResponse.RESULT_TOO_FAST, 100u, 0u, 0u)]
    [InlineData("level1", 5u, 30_000u, true, "level1", 2 * 3600_000, LevelResultResponse.RESULT_NO_SESSION, 100u, 0u, 0u)]
    public void Level_results_are_paid_only_for_a_level_the_server_started(string level, uint coins, uint time, bool cleared, string sessionLevel, long elapsedMs, int result, uint gold, uint exp, uint reward)
    {
        var a = PlayerState.New(1, "p");
        // The start is 1,000 and not 0, so a rule that took the current time for the elapsed time
        // would let wrong rows through or refuse good ones. An empty level name stands for no
        // session at all.
        var session = sessionLevel.Length == 0 ? null : Session(7, 1, sessionLevel, 1_000);
        var r = Rules.Record(a, new LevelResultRequest(level, coins, time, cleared, 7), session, 1_000 + elapsedMs);
        Assert.Equal((result, (ulong)gold, (ulong)exp), (r.Result, r.Gold, r.Exp));
        // A reward of 0 in a row means an empty list.
        Assert.Equal(reward == 0 ? Array.Empty<uint>() : new[] { reward }, r.Rewards.Select(i => i.ItemId));
        var info = a.Info();
        Assert.Equal((ulong)gold, info.Gold);
        Assert.Equal(result == LevelResultResponse.RESULT_OK && cleared, info.Cleared.Contains(level));
    }

    [Fact]
    public void A_second_clear_pays_less_levels_follow_experience_and_totals_never_wrap()
    {
        var a = PlayerState.New(1, "p");
        Rules.Record(a, new LevelResultRequest("level1", 0, 10_000, true, 1), Session(1, 1, "level1"), 20_000);
        var second = Rules.Record(a, new LevelResultRequest("level1", 0, 8_000, true, 2), Session(2, 1, "level1"), 20_000);
        // Exp is the running total after both clears, and it is enough for level 2.
        Assert.Equal(320UL, second.Exp);
        Assert.Equal(2u, second.Level);
        Assert.Empty(second.Rewards);
        Assert.Equal(1UL, a.Info().Items.Single(i => i.ItemId == 403).Count);
        // The faster second run replaces the time, and Clears counts both.
        Assert.Equal(new LevelBest("level1", 8_000, 0, 2), Assert.Single(a.Info().Bests));

        // Past 32 bits the totals go on; at the top of 64 bits a reward is refused, not wrapped.
        a.Gold = uint.MaxValue;
        // The cast comes before the addition, so the expected 4,294,967,345 is worked out in 64
        // bits.
        Assert.Equal((ulong)uint.MaxValue + 50, Rules.Record(a, new LevelResultRequest("level1", 0, 10_000, true, 3), Session(3, 1, "level1"), 20_000).Gold);
        // Ten below the top, the 50 for a clear would wrap round to 39. The result is refused and
        // the gold stays untouched.
        a.Gold = ulong.MaxValue - 10;
        var top = Rules.Record(a, new LevelResultRequest("level1", 0, 10_000, true, 4), Session(4, 1, "level1"), 20_000);
        Assert.Equal((LevelResultResponse.RESULT_IMPLAUSIBLE, ulong.MaxValue - 10), (top.Result, a.Gold));
    }

    [Fact]
    public void Messages_round_trip_through_the_wire()
    {
        var state = PlayerState.New(7, "旅人");
        // Too large for 32 bits, so a narrower field on the wire would show up here; the session
        // number 1 << 62 below does the same for requests.
        state.Gold = 5_000_000_000;
        state.Levels["level1"] = new LevelRecord { Clears = 3, BestTimeMs = 12_345, BestCoins = 33 };
        var info = state.Info();
        var back = PlayerInfo.Decode(info.Encode());
        Assert.Equal((info.UserId, info.UserName, info.Gold, info.Weapon, info.Outfit), (back.UserId, back.UserName, back.Gold, back.Weapon, back.Outfit));
        Assert.Equal(info.Items, back.Items);
        Assert.Equal(info.Bests, back.Bests);
        var req = new LevelResultRequest("level2", 3, 12_345, true, 1UL << 62);
        Assert.Equal(req, LevelResultRequest.Decode(req.Encode()));
        var login = new LoginRequest("a", "1", "guest-1", Secret, "tok");
        Assert.Equal(login, LoginRequest.Decode(login.Encode()));
        // Printing a login must leave the secret out.
        Assert.DoesNotContain(Secret, login.ToString());
    }

    [Fact]
    public void Login_sends_the_players_state_and_an_equip_sends_it_again()
    {
        // The client is declared after the server and so is disposed first, while the server is
        // still running.
        using var server = new GameServer();
        server.Start(IPAddress.Loopback);
        using var client = new TestClient(server.Port);
        var rsp = client.LogIn(new LoginRequest("旅人", "1.0.1", "guest-42", Secret));
        Assert.Equal(LoginResponse.RESULT_OK, rsp.Result);
        var info = PlayerInfo.Decode(client.WaitFor(MsgId.PLAYER_INFO_NTF));
        Assert.Equal(("旅人", 101u), (info.UserName, info.Weapon));
        client.Send(MsgId.EQUIP_REQ, new EquipRequest(102).Encode());
        Assert.Equal(EquipResponse.RESULT_OK, EquipResponse.Decode(client.WaitFor(MsgId.EQUIP_RSP)).Result);
        // skip: 1 passes over the PLAYER_INFO_NTF sent at login, which still has weapon 101, and
        // takes the one that follows the equip.
        Assert.Equal(102u, PlayerInfo.Decode(client.WaitFor(MsgId.PLAYER_INFO_NTF, skip: 1)).Weapon);
    }
}

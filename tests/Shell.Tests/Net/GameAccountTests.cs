/*
 * Pins down the rules of the sample server's player accounts, first on the objects directly and
 * then over a real connection. The account tests need no network: they take an Account from an
 * AccountBook or build one, call Equip or RecordLevel, and compare the answer as well as the state
 * that Info() reports afterwards. The last test starts a GameServer on the loopback address and
 * checks that this state reaches a client as messages, which are delivered only while NetKit.Pump
 * calls UpdateNetwork.
 */
using System.Net;
using Moonshell.SampleServer;
using Xunit;

namespace Moonshell.Shell.Tests.Net;

/// <summary>The sample game server's accounts: guest ids, equipment and level results.</summary>
public sealed class GameAccountTests
{
    [Fact]
    public void A_guest_id_keeps_its_account_and_an_empty_one_gets_a_new_account()
    {
        var book = new AccountBook();
        var first = book.LogIn("guest-a", "甲");
        Assert.Equal(EquipResponse.RESULT_OK, first.Equip(102).Result);
        // The second login passes another name with the same guest id: the account object and its
        // weapon 102 stay, while the name changes to the new one.
        var again = book.LogIn("guest-a", "甲二");
        Assert.Same(first, again);
        Assert.Equal(("甲二", 102u), (again.Info().UserName, again.Info().Weapon));
        Assert.NotSame(first, book.LogIn("guest-b", "乙"));
        // An empty id is not a shared key: two logins with it give two accounts with different
        // ids.
        Assert.NotEqual(book.LogIn("", "x").Id, book.LogIn("", "x").Id);
    }

    /// <summary>
    /// Each row starts from a new account, which wears weapon 101 and outfit 201, so a refused item
    /// must leave exactly that pair.
    /// </summary>
    [Theory]
    // item, result, weapon and outfit afterwards
    [InlineData(102u, EquipResponse.RESULT_OK, 102u, 201u)]
    [InlineData(202u, EquipResponse.RESULT_OK, 101u, 202u)]
    [InlineData(301u, EquipResponse.RESULT_NOT_EQUIPMENT, 101u, 201u)]
    [InlineData(403u, EquipResponse.RESULT_NOT_OWNED, 101u, 201u)]
    [InlineData(9999u, EquipResponse.RESULT_NOT_OWNED, 101u, 201u)]
    public void Equipping(uint item, int result, uint weapon, uint outfit)
    {
        var a = new Account(1, "p");
        var r = a.Equip(item);
        Assert.Equal((result, weapon, outfit), (r.Result, r.Weapon, r.Outfit));
        Assert.Equal((weapon, outfit), (a.Info().Weapon, a.Info().Outfit));
    }

    /// <summary>
    /// A new account holds 100 gold. On a clear, 12 coins add 120 on top of 50; without a clear
    /// they add 60. A refused result leaves the gold at 100 and the experience at 0, whatever the
    /// request claimed.
    /// </summary>
    [Theory]
    // level, coins, time, cleared -> result, gold, exp, first-clear reward
    [InlineData("level1", 12u, 30_000u, true, LevelResultResponse.RESULT_OK, 100u + 50 + 120, 200u, 403u)]
    [InlineData("level1", 12u, 30_000u, false, LevelResultResponse.RESULT_OK, 100u + 60, 20u, 0u)]
    [InlineData("level1", 41u, 30_000u, true, LevelResultResponse.RESULT_IMPLAUSIBLE, 100u, 0u, 0u)]
    [InlineData("level1", 10u, 1_000u, true, LevelResultResponse.RESULT_IMPLAUSIBLE, 100u, 0u, 0u)]
    [InlineData("level9", 1u, 30_000u, true, LevelResultResponse.RESULT_UNKNOWN_LEVEL, 100u, 0u, 0u)]
    public void Level_results_are_checked_against_the_level_before_they_pay(string level, uint coins, uint time, bool cleared, int result, uint gold, uint exp, uint reward)
    {
        var a = new Account(1, "p");
        var r = a.RecordLevel(new LevelResultRequest(level, coins, time, cleared));
        Assert.Equal((result, gold, exp), (r.Result, r.Gold, r.Exp));
        // A reward of 0 in the row stands for an empty reward list, not for an item with id 0.
        Assert.Equal(reward == 0 ? Array.Empty<uint>() : new[] { reward }, r.Rewards.Select(i => i.ItemId));
        var info = a.Info();
        Assert.Equal(gold, info.Gold);
        Assert.Equal(result == LevelResultResponse.RESULT_OK && cleared, info.Cleared.Contains(level));
    }

    [Fact]
    public void A_second_clear_pays_less_and_levels_follow_experience()
    {
        var a = new Account(1, "p");
        a.RecordLevel(new LevelResultRequest("level1", 0, 10_000, true));
        var second = a.RecordLevel(new LevelResultRequest("level1", 0, 10_000, true));
        // Exp in the answer is the account's running total over both clears, and 320 is enough for
        // level 2.
        Assert.Equal(320u, second.Exp);
        Assert.Equal(2u, second.Level);
        Assert.Empty(second.Rewards);
        // Item 403 came with the first clear; a count of 1 shows that the second clear did not add
        // another.
        Assert.Equal(1u, a.Info().Items.Single(i => i.ItemId == 403).Count);
    }

    [Fact]
    public void Messages_round_trip_through_the_wire()
    {
        var info = new Account(7, "旅人").Info();
        var back = PlayerInfo.Decode(info.Encode());
        Assert.Equal((info.UserId, info.UserName, info.Gold, info.Weapon, info.Outfit), (back.UserId, back.UserName, back.Gold, back.Weapon, back.Outfit));
        Assert.Equal(info.Items, back.Items);
        var req = new LevelResultRequest("level2", 3, 12_345, true);
        Assert.Equal(req, LevelResultRequest.Decode(req.Encode()));
        var login = new LoginRequest("a", "1", "guest-1");
        Assert.Equal(login, LoginRequest.Decode(login.Encode()));
    }

    [Fact]
    public void Login_sends_the_players_state_and_an_equip_sends_it_again()
    {
        using var server = new GameServer();
        server.Start(IPAddress.Loopback);
        using var net = NetKit.Create();
        var rec = new Recorder(net);
        net.SetHostPort("127.0.0.1", server.Port);
        net.Connect();
        NetKit.Pump(net, net.IsConnect, what: "the connection");
        net.SendMessage(Packet.Encode(MsgId.LOGIN_REQ, new LoginRequest("旅人", "1.0.1", "guest-42").Encode()));
        NetKit.Pump(net, () => rec.Messages.Any(m => m.Id == MsgId.PLAYER_INFO_NTF), what: "the player's state");
        var info = PlayerInfo.Decode(rec.Messages.First(m => m.Id == MsgId.PLAYER_INFO_NTF).Body);
        Assert.Equal(("旅人", 101u), (info.UserName, info.Weapon));
        net.SendMessage(Packet.Encode(MsgId.EQUIP_REQ, new EquipRequest(102).Encode()));
        // The wait ends on the second state message and the equip answer is then looked up without
        // waiting again, so the server has to send EQUIP_RSP no later than that state.
        NetKit.Pump(net, () => rec.Messages.Count(m => m.Id == MsgId.PLAYER_INFO_NTF) == 2, what: "the state after equipping");
        Assert.Equal(EquipResponse.RESULT_OK, EquipResponse.Decode(rec.Messages.First(m => m.Id == MsgId.EQUIP_RSP).Body).Result);
        Assert.Equal(102u, PlayerInfo.Decode(rec.Messages.Last(m => m.Id == MsgId.PLAYER_INFO_NTF).Body).Weapon);
    }
}

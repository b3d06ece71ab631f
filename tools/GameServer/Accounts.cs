namespace Moonshell.SampleServer;

/// <summary>What the sample game's items are. The client draws them by <see cref="Item.Key"/>.</summary>
public static class Catalogue
{
    public static readonly IReadOnlyDictionary<uint, (string Kind, string Key, string Name)> Items = new Dictionary<uint, (string, string, string)>
    {
        [101] = ("weapon", "gun-basic", "標準手槍"),
        [102] = ("weapon", "gun-freeze", "冰凍槍"),
        [201] = ("outfit", "base", "冒險者服"),
        [202] = ("outfit", "boy", "少年服"),
        [301] = ("potion", "potion-red", "紅色藥水"),
        [302] = ("potion", "potion-blue", "藍色藥水"),
        [401] = ("gem", "gem-blue", "藍寶石"),
        [402] = ("gem", "gem-green", "綠寶石"),
        [403] = ("gem", "gem-gold", "金星石"),
    };

    /// <summary>What a new account starts with: item id and count.</summary>
    public static readonly (uint Id, ulong Count)[] StartingItems = { (101, 1), (102, 1), (201, 1), (202, 1), (301, 3), (302, 1), (401, 2), (402, 1) };

    public const ulong StartingGold = 100;
    public const uint StartingWeapon = 101, StartingOutfit = 201;

    /// <summary>
    /// The levels a result can be reported for: the most coins the level holds and the shortest
    /// time in which its goal can be reached; results outside these are refused, so a client
    /// cannot award itself more than the level gives.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (uint MaxCoins, uint MinTimeMs, uint FirstClearItem)> Levels = new Dictionary<string, (uint, uint, uint)>
    {
        ["level1"] = (40, 3_000, 403),
        ["level2"] = (60, 3_000, 402),
        ["level3"] = (60, 3_000, 401),
    };

    public const ulong ExpPerLevel = 300;

    public static Item Make(uint id, ulong count)
    {
        var (kind, key, name) = Items[id];
        return new Item(id, kind, key, name, count);
    }
}

/// <summary>A player's record on one level as the database keeps it.</summary>
public sealed class LevelRecord
{
    public ulong Clears;
    public uint BestTimeMs;
    public uint BestCoins;
}

/// <summary>
/// One player's saved state, as read from the store inside a transaction and written back by it.
/// The rules below change it; every sum is checked, so a total that would overflow refuses the
/// change instead of wrapping.
/// </summary>
public sealed class PlayerState
{
    public long Id;
    public string Name = "";
    public ulong Exp;
    public ulong Gold = Catalogue.StartingGold;
    public uint Weapon = Catalogue.StartingWeapon, Outfit = Catalogue.StartingOutfit;
    public readonly SortedDictionary<uint, ulong> Items = new();
    public readonly SortedDictionary<string, LevelRecord> Levels = new(StringComparer.Ordinal);

    /// <summary>Results paid to this account in the last minute, by any server process (read with the locked row).</summary>
    public int PaidLastMinute;

    /// <summary>Accepted results to append to the results table when the change is saved.</summary>
    public readonly List<(string Level, uint Coins, uint TimeMs, bool Cleared, ulong Gold)> NewResults = new();

    public static PlayerState New(long id, string name)
    {
        var s = new PlayerState { Id = id, Name = name };
        foreach (var (item, count) in Catalogue.StartingItems) s.Items[item] = count;
        return s;
    }

    public uint PlayerLevel => (uint)Math.Min(uint.MaxValue, 1 + Exp / Catalogue.ExpPerLevel);

    public PlayerInfo Info() => new(checked((uint)Id), Name, PlayerLevel, Exp, Gold,
        Items.Select(kv => Catalogue.Make(kv.Key, kv.Value)).ToList(), Weapon, Outfit,
        Levels.Where(kv => kv.Value.Clears > 0).Select(kv => kv.Key).ToList(),
        Levels.Select(kv => new LevelBest(kv.Key, kv.Value.BestTimeMs, kv.Value.BestCoins, kv.Value.Clears)).ToList());
}

/// <summary>A level play the server started: only its result is paid, once.</summary>
public sealed record LevelSession(ulong Id, long AccountId, string Level, long StartedMs);

/// <summary>The game's rules over a <see cref="PlayerState"/>: equipping and paying level results.</summary>
public static class Rules
{
    /// <summary>How long a started level may take before its result is no longer accepted.</summary>
    public static readonly TimeSpan LevelSessionLife = TimeSpan.FromHours(1);

    public static EquipResponse Equip(PlayerState s, uint itemId)
    {
        if (!s.Items.ContainsKey(itemId)) return new EquipResponse(EquipResponse.RESULT_NOT_OWNED, s.Weapon, s.Outfit, "沒有這件物品");
        switch (Catalogue.Items[itemId].Kind)
        {
            case "weapon": s.Weapon = itemId; break;
            case "outfit": s.Outfit = itemId; break;
            default: return new EquipResponse(EquipResponse.RESULT_NOT_EQUIPMENT, s.Weapon, s.Outfit, "這件物品不能裝備");
        }
        return new EquipResponse(EquipResponse.RESULT_OK, s.Weapon, s.Outfit, "已裝備 " + Catalogue.Items[itemId].Name);
    }

    /// <summary>
    /// Pays one result of <paramref name="session"/> (the caller has taken the session, so it is
    /// never paid twice) reported at <paramref name="nowMs"/> on the server's clock. A cleared
    /// result needs at least the level's shortest time both as reported and as measured by the
    /// server; a result that is not cleared pays only for its coins, and only after the same time.
    /// </summary>
    public static LevelResultResponse Record(PlayerState s, LevelResultRequest r, LevelSession? session, long nowMs, int maxPaidPerMinute = int.MaxValue)
    {
        uint level = s.PlayerLevel;
        LevelResultResponse Refuse(int result, string message) => new(result, s.Gold, s.Exp, level, message, Array.Empty<Item>());
        if (!Catalogue.Levels.TryGetValue(r.Level, out var rule)) return Refuse(LevelResultResponse.RESULT_UNKNOWN_LEVEL, "沒有這個關卡");
        if (session is null || session.Level != r.Level || session.AccountId != s.Id || nowMs - session.StartedMs > (long)LevelSessionLife.TotalMilliseconds)
            return Refuse(LevelResultResponse.RESULT_NO_SESSION, "這一局不是伺服器開始的，或已經結算過");
        if (r.Coins > rule.MaxCoins || (r.Cleared && r.TimeMs < rule.MinTimeMs))
            return Refuse(LevelResultResponse.RESULT_IMPLAUSIBLE, "成績不合理，未記錄");
        if (nowMs - session.StartedMs < rule.MinTimeMs)
            return Refuse(LevelResultResponse.RESULT_TOO_FAST, "成績回報得太快，未記錄");
        // The database's count: the limit holds across server processes and restarts.
        if (s.PaidLastMinute >= maxPaidPerMinute)
            return Refuse(LevelResultResponse.RESULT_RATE_LIMITED, "回報得太頻繁，未記錄");

        var rewards = new List<Item>();
        ulong gold = r.Cleared ? 50 + (ulong)r.Coins * 10 : (ulong)r.Coins * 5;
        s.Levels.TryGetValue(r.Level, out var record);
        bool first = r.Cleared && (record is null || record.Clears == 0);
        ulong exp = r.Cleared ? (first ? 200UL : 120UL) : 20UL;
        ulong newGold, newExp;
        try
        {
            newGold = checked(s.Gold + gold);
            newExp = checked(s.Exp + exp);
            if (first) _ = checked(s.Items.GetValueOrDefault(rule.FirstClearItem) + 1);
            if (record is not null && r.Cleared) _ = checked(record.Clears + 1);
        }
        catch (OverflowException)
        {
            return Refuse(LevelResultResponse.RESULT_IMPLAUSIBLE, "數值超出上限，未記錄");
        }
        if (first)
        {
            s.Items[rule.FirstClearItem] = s.Items.GetValueOrDefault(rule.FirstClearItem) + 1;
            rewards.Add(Catalogue.Make(rule.FirstClearItem, 1));
        }
        record ??= s.Levels[r.Level] = new LevelRecord();
        if (r.Cleared)
        {
            record.Clears++;
            if (record.BestTimeMs == 0 || r.TimeMs < record.BestTimeMs) record.BestTimeMs = r.TimeMs;
        }
        record.BestCoins = Math.Max(record.BestCoins, r.Coins);
        s.Gold = newGold;
        s.Exp = newExp;
        s.NewResults.Add((r.Level, r.Coins, r.TimeMs, r.Cleared, gold));
        uint newLevel = s.PlayerLevel;
        string message = r.Cleared ? $"過關！獲得 {gold} 金幣、{exp} 經驗" : $"獲得 {gold} 金幣";
        if (newLevel > level) message += $"，升到 {newLevel} 級！";
        return new LevelResultResponse(LevelResultResponse.RESULT_OK, s.Gold, s.Exp, newLevel, message, rewards);
    }
}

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
    public static readonly (uint Id, uint Count)[] StartingItems = { (101, 1), (102, 1), (201, 1), (202, 1), (301, 3), (302, 1), (401, 2), (402, 1) };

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

    public const uint ExpPerLevel = 300;

    public static Item Make(uint id, uint count)
    {
        var (kind, key, name) = Items[id];
        return new Item(id, kind, key, name, count);
    }
}

/// <summary>One player's saved state. All access goes through its lock.</summary>
public sealed class Account
{
    private readonly object _lock = new();
    private readonly SortedDictionary<uint, uint> _items = new();
    private readonly SortedSet<string> _cleared = new(StringComparer.Ordinal);
    private uint _exp, _gold = 100, _weapon = 101, _outfit = 201;

    public Account(uint id, string name)
    {
        Id = id;
        Name = name;
        foreach (var (itemId, count) in Catalogue.StartingItems) _items[itemId] = count;
    }

    public uint Id { get; }

    public string Name { get; set; }

    public PlayerInfo Info()
    {
        lock (_lock)
            return new PlayerInfo(Id, Name, 1 + _exp / Catalogue.ExpPerLevel, _exp, _gold,
                _items.Select(kv => Catalogue.Make(kv.Key, kv.Value)).ToList(), _weapon, _outfit, _cleared.ToList());
    }

    public EquipResponse Equip(uint itemId)
    {
        lock (_lock)
        {
            if (!_items.ContainsKey(itemId)) return new EquipResponse(EquipResponse.RESULT_NOT_OWNED, _weapon, _outfit, "沒有這件物品");
            switch (Catalogue.Items[itemId].Kind)
            {
                case "weapon": _weapon = itemId; break;
                case "outfit": _outfit = itemId; break;
                default: return new EquipResponse(EquipResponse.RESULT_NOT_EQUIPMENT, _weapon, _outfit, "這件物品不能裝備");
            }
            return new EquipResponse(EquipResponse.RESULT_OK, _weapon, _outfit, "已裝備 " + Catalogue.Items[itemId].Name);
        }
    }

    public LevelResultResponse RecordLevel(LevelResultRequest r)
    {
        lock (_lock)
        {
            uint level = 1 + _exp / Catalogue.ExpPerLevel;
            if (!Catalogue.Levels.TryGetValue(r.Level, out var rule))
                return new LevelResultResponse(LevelResultResponse.RESULT_UNKNOWN_LEVEL, _gold, _exp, level, "沒有這個關卡", Array.Empty<Item>());
            if (r.Coins > rule.MaxCoins || (r.Cleared && r.TimeMs < rule.MinTimeMs))
                return new LevelResultResponse(LevelResultResponse.RESULT_IMPLAUSIBLE, _gold, _exp, level, "成績不合理，未記錄", Array.Empty<Item>());
            var rewards = new List<Item>();
            uint gold = r.Cleared ? 50 + r.Coins * 10 : r.Coins * 5;
            uint exp = r.Cleared ? (_cleared.Contains(r.Level) ? 120u : 200u) : 20u;
            if (r.Cleared && _cleared.Add(r.Level))
            {
                uint item = rule.FirstClearItem;
                _items[item] = _items.GetValueOrDefault(item) + 1;
                rewards.Add(Catalogue.Make(item, 1));
            }
            _gold += gold;
            _exp += exp;
            uint newLevel = 1 + _exp / Catalogue.ExpPerLevel;
            string message = r.Cleared ? $"過關！獲得 {gold} 金幣、{exp} 經驗" : $"獲得 {gold} 金幣";
            if (newLevel > level) message += $"，升到 {newLevel} 級！";
            return new LevelResultResponse(LevelResultResponse.RESULT_OK, _gold, _exp, newLevel, message, rewards);
        }
    }
}

/// <summary>Accounts by guest id, kept while the server runs.</summary>
public sealed class AccountBook
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Account> _byGuest = new(StringComparer.Ordinal);
    private uint _nextId;

    public int Count { get { lock (_lock) return (int)_nextId; } }

    /// <summary>The account of <paramref name="guestId"/> (made on first sight), or a new one for an empty id.</summary>
    public Account LogIn(string guestId, string name)
    {
        lock (_lock)
        {
            if (guestId.Length > 0 && _byGuest.TryGetValue(guestId, out var known))
            {
                known.Name = name;
                return known;
            }
            var account = new Account(++_nextId, name);
            if (guestId.Length > 0) _byGuest[guestId] = account;
            return account;
        }
    }
}

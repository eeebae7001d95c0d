using System.Text.Json;

namespace Kestavon.Foundation;

/// <summary>The named integer constants, read by key text. Remote configuration may replace values in place.</summary>
public sealed partial class Define
{
    /// <summary>Every key the game's code reads; the shipped table must hold each of them.</summary>
    public static readonly string[] RequiredKeys =
    {
        "ad_addblock_count", "adpass_reset_time", "block_damage_lvcap", "block_revival_cost", "daily_reward_reset_time",
        "default_ingame_block_count", "energy_buy_cost", "energy_increase_time", "energy_max_count", "energy_pass_add_count",
        "energy_reward_count", "freecash_popup", "freecash_reward", "getall_count", "goldgrab_duration", "is_choices_count",
        "pass_enemy_kill_get", "reset_pass_time", "silvercoin_reset_count", "slot_cost", "slot_ratio_1", "slot_ratio_2",
        "slot_ratio_3", "slot_req", "stage_fail_adbonus_max", "stage_fail_adbonus_min", "stage_failed_abtest_coin_value",
        "stage_retry_hp_count", "stage_retry_hp_ratio", "treasurehunter_duration",
        // looked up by the block, card and advert systems and kept in fields nothing reads
        "ads_free_max", "base_start_castle_hp", "block_base_hp", "card_open_reward", "choice_block_base",
        "enemy_count_increase_wave", "enemy_kill_skillcount", "forcedads_cooltime", "forcedads_max", "gem_reward_elite",
        "max_block_count",
    };

    /// <summary>The text every remote list key contains.</summary>
    public const string RemoteListMarker = "Define_Remote";

    /// <summary>The value of a constant, or <paramref name="fallback"/> when the table has no row for it.</summary>
    public int GetValue(string key, int fallback = 0) => GetData(key)?.value ?? fallback;

    /// <summary>The value of a constant of the loaded registry, or <paramref name="fallback"/>.</summary>
    public static int Value(string key, int fallback = 0) => Tables.Get<Define>()?.GetValue(key, fallback) ?? fallback;

    /// <summary>Sets the value of the row of <paramref name="key"/>; nothing when there is no such row.</summary>
    public bool SetChangeDefineValue(string key, int value)
    {
        var row = GetData(key);
        if (row == null) return false;
        row.value = value;
        return true;
    }

    /// <summary>
    /// Applies one remote configuration entry. A key containing "Define_Remote" holds a JSON list of
    /// {"idx": key, "value": whole number as text or number}, applied in order; an empty text changes nothing.
    /// Any other key sets the row of the same key to its value read as a 64-bit whole number (low 32 bits kept);
    /// a key without a row is skipped without reading the value. A malformed value is skipped (in a list, only
    /// that entry) with a warning, and false is returned; everything well formed is applied.
    /// </summary>
    public bool ApplyRemoteValue(string key, string? textValue)
    {
        if (key.Contains(RemoteListMarker, StringComparison.Ordinal))
        {
            if (string.IsNullOrEmpty(textValue)) return true;
            JsonDocument doc;
            try { doc = StrictJson.Document(textValue); }
            catch (JsonException) { return Malformed(key, textValue); }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Array) return Malformed(key, textValue);
                bool allRead = true;
                foreach (var entry in doc.RootElement.EnumerateArray())
                {
                    if (TryReadListEntry(entry, out var idx, out int v)) SetChangeDefineValue(idx, v);
                    else allRead = Malformed(key, entry.GetRawText());
                }
                return allRead;
            }
        }
        var row = GetData(key);
        if (row == null) return true;
        if (!long.TryParse(textValue?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
            return Malformed(key, textValue);
        row.value = unchecked((int)l);
        return true;
    }

    private static bool TryReadListEntry(JsonElement entry, out string idx, out int value)
    {
        idx = string.Empty;
        value = 0;
        if (entry.ValueKind != JsonValueKind.Object) return false;
        if (!entry.TryGetProperty("idx", out var i) || i.ValueKind != JsonValueKind.String) return false;
        if (!entry.TryGetProperty("value", out var val)) return false;
        idx = i.GetString()!;
        return val.ValueKind switch
        {
            JsonValueKind.Number => val.TryGetInt32(out value),
            JsonValueKind.String => int.TryParse(val.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }

    private static bool Malformed(string key, string? text)
    {
        Kestavon.Engine.Log.Warning($"remote value of '{key}' is malformed and was skipped: {text}");
        return false;
    }

    /// <summary>Applies remote entries in order, skipping malformed ones. Returns the number applied in full.</summary>
    public int ApplyRemoteValues(IEnumerable<KeyValuePair<string, string?>> entries)
    {
        int n = 0;
        foreach (var (k, v) in entries)
            if (ApplyRemoteValue(k, v)) n++;
        return n;
    }

    /// <summary>Key to current value of every row in table order (the remote defaults).</summary>
    public List<KeyValuePair<string, int>> GetDefaults() => mDataList.Select(r => new KeyValuePair<string, int>(r.index, r.value)).ToList();
}

/*
 * Lists the text keys that code asks for, so that a caller can go through them without running the
 * screens that use them. UsedByCode yields the literal keys first, then those built from a prefix
 * and a language or number. It is a lazy iterator: nothing runs until the caller enumerates, and
 * each enumeration starts again.
 */
namespace Kestavon.Foundation;

/// <summary>The text keys the game's code asks for by name (keys that design rows name are checked from the rows).
/// Keys built with a format are listed with every value the game can fill in.</summary>
public static class LocalizeKeys
{
    /// <summary>
    /// Kept by hand: a literal key missing here is not yielded by UsedByCode, and nothing in this
    /// class notices.
    /// </summary>
    private static readonly string[] s_fixed =
    {
        "str_error", "str_jelly_insufficient", "str_starter_now", "str_yes", "str_no", "str_confirm", "str_cancel", "str_free", "str_max", "str_open", "str_start",
        "str_end", "str_event", "str_retry", "str_get_double", "str_spin", "str_returnscroll", "str_upgrade_level",
        "str_attemptsleft", "str_desc_daily", "str_block_unlock_stage", "str_beforebattle_luckyspin_unlock",
        "str_shop_desc_more", "str_card_puchase_1", "str_desc_card_rate_normal", "str_desc_card_rate_epic",
        "str_desc_card_rate_legend", "str_desc_cdn_error", "str_name_revival", "str_revival_invicible_time_desc",
        "str_popup_pause_resume", "str_restore_success", "str_restore_fail", "str_time_day", "str_time_hour",
        "str_time_minute", "str_time_second", "str_popup_data_title", "str_data_save_confirm", "str_data_save_complete",
        "str_data_load_confirm", "str_data_load_complete", "str_data_no_data", "str_account_delete_title",
        "str_account_delete_desc", "str_account_delete_btn_yes", "str_account_delete_btn_no",
        "str_account_delete_end_title", "str_account_delete_end_desc", "str_freecash_link_toast_1",
        "str_freecash_link_toast_2", "str_freecash_link_toast_3", "str_tutorial_char", "str_toast_tutorial_tower_open",
        "str_desc_tutorial_enhance_complete", "str_tutorial_stop_desc", "str_race_desc", "str_race_info",
        "str_race_start", "str_tower_race_failed", "str_treasurehunt_max", "goldgrab_icon_finished",
        "goldgrab_icon_notstarted", "str_levelup_title", "str_levelup_legendary_title", "str_levelup_receive_all",
        "str_levelup_skip", "str_levelup_get", "str_recommend", "str_wave_warning",
        "str_treasurehunt_title", "str_treasurehunt_desc", "str_treasurehunt_item_wait", "str_luckyspin_title",
        "str_luckyspin_desc", "str_luckyspin_reroll", "str_luckyspin_tier_1", "str_luckyspin_tier_2", "str_luckyspin_tier_3",
    };

    /// <summary>Every key the code uses, patterns expanded.</summary>
    public static IEnumerable<string> UsedByCode(int chapterCount)
    {
        foreach (var k in s_fixed) yield return k;
        // The suffix is each entry of OfferedLanguages as it stands, so an added language adds its
        // key here without an edit.
        foreach (var lang in LocalizeExtention.OfferedLanguages) yield return "str_popup_option_language_" + lang;
        for (int d = 1; d <= 3; d++) yield return $"str_difficulty_{d}";
        // Chapters count from 1, so 3 gives str_chapter_1 to str_chapter_3; a count of 0 or less
        // gives none.
        for (int c = 1; c <= chapterCount; c++) yield return $"str_chapter_{c}";
        for (int e = 1; e <= 3; e++) yield return $"str_energy_desc_{e}";
        for (int i = 1; i <= 5; i++) yield return $"str_stage_reward_{i}";
        // The digit follows a literal 20, giving str_stage_reward_201 to str_stage_reward_206,
        // apart from the single-digit keys above.
        for (int i = 1; i <= 6; i++) yield return $"str_stage_reward_20{i}";
        // The suffix is one less than the counter: 1 to 9 gives str_stage_reward_100 to
        // str_stage_reward_108.
        for (int i = 1; i <= 9; i++) yield return $"str_stage_reward_10{i - 1}";
        for (int b = 0; b <= 9; b++) yield return $"block_weapon_name_{b}";
        for (int r = 1; r <= 5; r++) yield return $"race_rank_number_{r}";
        // Starts at 0 with both ends included, so thirteen names; the race ranks above start at 1.
        for (int n = 0; n <= 12; n++) yield return $"player_race_name_{n}";
    }
}

using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Tutorial;

namespace Kestavon;

/// <summary>Loads and checks all authored data, with what every folder asks of it (the tutorials' files, the remote
/// configuration's allowed constants, the stage targets the battle relies on); the program's data-check flag runs it.</summary>
public static class DataCheck
{
    /// <summary>Prints one line per table with its row count and returns 0, or prints every problem and returns 1.</summary>
    public static int Run(TextWriter output, string contentPath)
    {
        var errors = new List<string>();
        Tables tables;
        try { tables = TableLoader.LoadTables(contentPath, errors); }
        catch (Exception e) { output.WriteLine($"error: data could not be read: {e.Message}"); return 1; }
        var config = Config.LoadFromFile(Path.Combine(contentPath, Config.FileName), errors, out var duplicates);
        errors.AddRange(duplicates);
        int sprites = Kestavon.Engine.SpriteAtlases.CheckDirectory(Path.Combine(contentPath, "sprites"), errors);
        int tutorials = TutorialAssets.CheckFolder(contentPath, errors);
        int remote = KvRemoteProp.CheckAllowList(contentPath, tables.tableList.OfType<Define>().FirstOrDefault(), errors);
        if (errors.Count == 0) errors.AddRange(PlayChecks(tables));
        if (tables.tableList.OfType<CrossPromotionInfo>().FirstOrDefault()?.DataList.Any(r => r.idx == PageCrossPromotion.OwnAppIdx) != true)
            errors.Add($"CrossPromotionInfo: the game's own row {PageCrossPromotion.OwnAppIdx} is missing");
        if (errors.Count > 0)
        {
            foreach (var e in errors) output.WriteLine("error: " + e);
            output.WriteLine($"{errors.Count} data error(s)");
            return 1;
        }
        foreach (var t in tables.tableList)
            if (t != null) output.WriteLine($"{t.GetType().Name}: {t.Count} rows");
        output.WriteLine($"Config: {config!._textColorDefines.Count + config._eventTextColorDefines.Count} text colours, {config._imageColorDefines.Count} image colours, {config._fontDefines.Count} fonts");
        output.WriteLine($"sprites: {sprites} recipes");
        output.WriteLine($"tutorials: {tutorials} scenarios");
        output.WriteLine($"remote config: {remote} overridable constants");
        output.WriteLine($"{tables.tableList.Count} tables checked");
        return 0;
    }

    /// <summary>What the tables must give for play to reach what the game teaches: every stage's enemies give at least
    /// the experience of its first level-up, and the skill lesson of chapter 1 stage 5 comes before that stage's last
    /// wave (a stage that is over by then never shows it).</summary>
    public static List<string> PlayChecks(Tables tables)
    {
        var errors = new List<string>();
        var stages = tables.tableList.OfType<BlockChapterStageInfo>().FirstOrDefault();
        var waves = tables.tableList.OfType<WaveInfo>().FirstOrDefault();
        var kindTable = tables.tableList.OfType<EnemyTypeInfo>().FirstOrDefault();
        var targets = tables.tableList.OfType<InGameUpgradeExpInfo>().FirstOrDefault();
        if (stages == null || waves == null || kindTable == null || targets == null) return errors;
        var kinds = kindTable.DataList.ToDictionary(k => k.idx, k => k.exp);
        // The level-up counter is 1 at a battle's start; chapter 1 stage 1 has its own first target.
        int firstTarget = targets.DataList.FirstOrDefault(r => r.idx == 1)?.exp ?? 0;
        foreach (var stage in stages.DataList)
        {
            var own = waves.DataList.Where(w => w.chapter == stage.chapter && w.stage == stage.stage).ToList();
            long exp = own.Sum(w => w.enemy_type.Sum(t => (long)kinds.GetValueOrDefault(t)));
            int target = stage.chapter == 1 && stage.stage == 1 ? InGameBottomComponent.FirstStageTarget : firstTarget;
            if (own.Count > 0 && exp < target)
                errors.Add($"WaveInfo.json, stage {stage.chapter}-{stage.stage}, column enemy_type: its enemies give {exp} experience, below the first level-up's {target}");
            if (stage.chapter == 1 && stage.stage == 5 && own.Count > 0)
            {
                float last = own.Max(w => w.unit_appear_time) * 0.01f;
                if (last <= InGameBaseStage.SkillTutorialDelay)
                    errors.Add($"WaveInfo.json, stage 1-5, column unit_appear_time: the last wave comes at {last:0.##} s, before the skill lesson at {InGameBaseStage.SkillTutorialDelay:0} s");
            }
        }
        return errors;
    }
}

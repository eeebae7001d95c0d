using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>
/// One battle skill of the running battle: runs its effect as a routine on the registry object (so it keeps
/// running while screens are hidden) for the skill's duration, runs at most once at a time, and gives back what it
/// changed when it is stopped early. Waits are scaled game time.
/// </summary>
public class InGameSkillData
{
    public BlockSkillInfoData? BlockSkillInfoTd;
    public skillidata? Data;
    public Action? OnExecutionFinishedCallback;
    public bool IsExecuting;
    public RoutineHandle ExecutionRoutine;

    // ---- what a skill uses: the registry that made it (set by the skill system) ----
    private GameRoot? _root;
    protected GameRoot Root => _root ?? throw new InvalidOperationException("the skill belongs to no registry");

    /// <summary>Makes this skill one of <paramref name="root"/>'s.</summary>
    internal InGameSkillData For(GameRoot root)
    {
        _root = root;
        return this;
    }

    public int SkillIndex { get; private set; }

    /// <summary>The effect's length in seconds: the row's duration in hundredths.</summary>
    protected float DurationSeconds => (BlockSkillInfoTd?.duration ?? 0) * 0.01f;

    /// <summary>Binds the item record and design row of <paramref name="skillIndex"/> and registers the skill.</summary>
    public void Set(int skillIndex)
    {
        SkillIndex = skillIndex;
        var root = Root;
        Data = root.SkillSystem.GetSkillData(skillIndex);
        BlockSkillInfoTd = Tables.Get<BlockSkillInfo>()?.GetData(skillIndex);
        root.SkillSystem.InstancedSkills[skillIndex] = this;
    }

    /// <summary>Starts the skill; false, and nothing else, while it runs. The caller has already spent the item.</summary>
    public bool ExecuteSkill(Action? onExecuteFinishCallback)
    {
        if (IsExecuting) return false;
        var root = Root;
        var user = root.UserData;
        OnExecutionFinishedCallback = onExecuteFinishCallback;
        user.Statdata.Skillusecount++;
        user.SetRecordValue(Config.RecordKeys.SkillUseCount, 0, SkillIndex);
        IsExecuting = true;
        var handle = root.StartCoroutine(Run());
        // A routine that ended on its first step has already finished the skill.
        if (IsExecuting) ExecutionRoutine = handle;
        return true;
    }

    private IEnumerator<object?> Run()
    {
        var body = Execution();
        while (body.MoveNext()) yield return body.Current;
        Finish();
    }

    /// <summary>Stops a running skill and restores what its effect changed; nothing when idle.</summary>
    public void StopExecution()
    {
        if (!IsExecuting) return;
        if (ExecutionRoutine.IsRunning) Root.StopCoroutine(ExecutionRoutine);
        OnExecutionInterrupted();
        Finish();
    }

    private void Finish()
    {
        ExecutionRoutine = default;
        IsExecuting = false;
        var callback = OnExecutionFinishedCallback;
        callback?.Invoke();
    }

    /// <summary>The effect; the base waits one frame.</summary>
    protected virtual IEnumerator<object?> Execution()
    {
        yield return null;
    }

    protected virtual void OnExecutionInterrupted() { }

    protected InGameBattle? Battle => Root.InGameSystem.Battle;

    protected PlayerBlockGroup? Castle => Battle?.PlayerBlockGroup;

    protected static bool Alive(Component? c) => c != null && c.IsAlive;
}

/// <summary>Skill 1: shorter cooldowns for every block (value1 percent of the cooldown). On the skill-teaching
/// stage (chapter 1, stage 5) it lasts 20 s and the castle is invincible meanwhile.</summary>
public sealed class InGameSkill_ReduceCooldown : InGameSkillData
{
    public const float TutorialSeconds = 20f;
    public RapidFireSkillFloatingUI? effect;
    private PlayerBlockGroup? _castle;
    private bool _tutorial;

    protected override IEnumerator<object?> Execution()
    {
        var user = Root.UserData;
        _tutorial = user.Chapteridx == 1 && user.Stageidx.Value == 5;
        SoundPlayer.Instance?.PlaySound("effect_skill_cooldown");
        _castle = Castle;
        if (_castle != null)
        {
            _castle.GlobalCooldownMultiplier = (BlockSkillInfoTd?.value1 ?? 100) * 0.01f;
            _castle.InvokeBlockRefresh();
            ShowLabel(_castle);
            if (_tutorial) _castle.SetInvincible(true, false);
        }
        yield return new WaitForSeconds(_tutorial ? TutorialSeconds : DurationSeconds);
        Restore();
    }

    private void ShowLabel(PlayerBlockGroup castle)
    {
        var anchor = castle.CastleTop != null && castle.CastleTop.IsAlive ? castle.CastleTop.Transform.Position : castle.Transform.Position;
        var position = anchor + new Vector3(0.5f, 0.5f, 0);
        if (Alive(effect))
        {
            effect!.GameObject.SetActive(true);
            effect.Set(position);
            return;
        }
        effect = null;
        Root.UISystem.LoadFloatingUI<RapidFireSkillFloatingUI>(label =>
        {
            // The skill may have been stopped while the label was on its way.
            if (!IsExecuting || Alive(effect))
            {
                label.GameObject.Destroy();
                return;
            }
            effect = label;
            label.Set(position);
        }, false, 1f);
    }

    private void Restore()
    {
        var castle = _castle;
        _castle = null;
        if (!Alive(castle)) return;
        if (_tutorial) castle!.SetInvincible(false, false);
        castle!.GlobalCooldownMultiplier = 1f;
        castle.InvokeBlockRefresh();
    }

    protected override void OnExecutionInterrupted()
    {
        if (Alive(effect)) effect!.GameObject.Destroy();
        effect = null;
        Restore();
    }
}

/// <summary>Skill 2: value1 random owned blocks join the castle as Rare blocks, 0.4 s apart (past the castle's
/// limit). Stopping it adds no further block.</summary>
public sealed class InGameSkill_MaxAddBlock : InGameSkillData
{
    public const float AddInterval = 0.4f;

    protected override IEnumerator<object?> Execution()
    {
        var owned = Root.UserData.Blockdata.ToList();
        int count = BlockSkillInfoTd?.value1 ?? 0;
        for (int i = 0; i < count; i++)
        {
            int index = owned.Count == 0 ? 0 : owned[ProjectUtility.RandomRange(GameServices.RollsOf(Root.GameObject.World), 0, owned.Count)].Blockidx;
            var castle = Castle;
            if (Alive(castle)) castle!.AddBlock(index, UpgradeTier.Rare);
            yield return new WaitForSeconds(AddInterval);
        }
    }
}

/// <summary>Skill 3: every living block becomes Legendary and stays so.</summary>
public sealed class InGameSkill_BlockUpgradeLegend : InGameSkillData
{
    protected override IEnumerator<object?> Execution()
    {
        SoundPlayer.Instance?.PlaySound("effect_skill_legend");
        var battle = Battle;
        if (battle != null)
        {
            var fx = battle.LegendaryEffectAnim;
            if (fx != null && fx.IsAlive)
            {
                fx.SetActive(true);
                var animator = fx.GetComponent<StateAnimator>();
                if (animator != null && animator.HasState("Show")) animator.Play("Show", 0, 0f);
            }
            var castle = battle.PlayerBlockGroup;
            if (castle != null)
                foreach (var block in castle.ActiveBlocks.ToList())
                    if (block.IsAlive) block.SetGradeBlock(UpgradeTier.Legendary);
        }
        yield return new WaitForSeconds(DurationSeconds);
    }
}

/// <summary>Skill 4: the castle takes no damage for the duration.</summary>
public sealed class InGameSkill_Invincible : InGameSkillData
{
    private PlayerBlockGroup? _castle;

    protected override IEnumerator<object?> Execution()
    {
        _castle = Castle;
        _castle?.SetInvincible(true, false);
        yield return new WaitForSeconds(DurationSeconds);
        Restore();
    }

    private void Restore()
    {
        if (Alive(_castle)) _castle!.SetInvincible(false, false);
        _castle = null;
    }

    protected override void OnExecutionInterrupted() => Restore();
}

/// <summary>Every other skill: each hit on an enemy is doubled for the duration.</summary>
public sealed class InGameSkill_DamageBoost : InGameSkillData
{
    public const float Multiplier = 2f;
    private InGameBattle? _battle;

    protected override IEnumerator<object?> Execution()
    {
        _battle = Battle;
        if (_battle != null) _battle.GlobalEnemyDamageMultiplier = Multiplier;
        yield return new WaitForSeconds(DurationSeconds);
        Restore();
    }

    private void Restore()
    {
        if (_battle != null) _battle.GlobalEnemyDamageMultiplier = 1f;
        _battle = null;
    }

    protected override void OnExecutionInterrupted() => Restore();
}

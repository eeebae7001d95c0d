using Kestavon.Tutorial;

namespace Kestavon.Battle;

/// <summary>The game scene "InGameTycoon": its load opens the lobby and instantiates the stage asset, whose stage
/// root and battle state then live as long as the scene does. It is also what the tutorial steps see of the battle.</summary>
public class InGameBase : InGameMode, ITutorialBattle
{
    private InGameBaseStage? _stage;
    private GameObject? _stageObject;

    /// <summary>The stage root on the instantiated "ChapterMap_Base", once it has arrived.</summary>
    public InGameBaseStage? Stage => _stage;

    public override void Load()
    {
        Root.TutorialSystem.Battle = this;
        LoadUI();
        GameObject.World.Assets.InstantiateAsync(BattleAssets.ChapterMapAddress, null, go =>
        {
            if (go == null) return;
            if (!IsAlive)
            {
                GameObject.World.Assets.ReleaseInstance(go);
                return;
            }
            _stageObject = go;
            var stage = go.GetComponent<InGameBaseStage>();
            if (stage == null) return;
            _stage = stage;
            stage.Battle?.Init();
        });
    }

    public override void LoadUI() => Root.InGameSystem.InitPopups();

    public override void UnLoad(bool nextStage)
    {
        base.UnLoadUI(nextStage);
        ReleaseStage();
    }

    protected override void OnDestroy()
    {
        if (this.RegistryOrNull() is { } root && ReferenceEquals(root.TutorialSystem.Battle, this)) root.TutorialSystem.Battle = null;
        ReleaseStage();
    }

    // ---- what the tutorial steps see of the battle ----

    bool ITutorialBattle.IsTouching => isTouching;

    void ITutorialBattle.ClearTouch() => isTouching = false;

    bool ITutorialBattle.TutorialCheckIsSwapOn => _stage?.Battle?.PlayerBlockGroup is { } castle && castle.TutorialCheckIsSwapOn;

    GameObject? ITutorialBattle.FirstBlockObject
    {
        get
        {
            var castle = _stage?.Battle?.PlayerBlockGroup;
            if (castle == null) return null;
            foreach (var block in castle.ActiveBlocks)
                if (block.BlockOrder == 0 && !block.IsDead && block.BodyCol.Exists()) return block.BodyCol!.GameObject;
            return null;
        }
    }

    private void ReleaseStage()
    {
        if (_stage != null) _stage.UnLoad();
        if (_stageObject != null && _stageObject.IsAlive && !GameObject.World.Assets.ReleaseInstance(_stageObject)) _stageObject.Destroy();
        _stageObject = null;
        _stage = null;
    }
}

using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>
/// The wave preview strip of the battle bottom bar: each wave of the next ten seconds is a column of small blocks,
/// one per enemy and coloured by enemy type, sliding from the spawn anchor to the end anchor as its time comes, and
/// shrinking away one second before the wave lands on the field. The wave clock of the spawner drives it all.
/// </summary>
public class StageViewComponent : Component
{
    /// <summary>How far ahead the strip looks, in seconds.</summary>
    public float FutureLength = 10f;
    /// <summary>A wave this close to appearing when the strip first reaches it gets no column.</summary>
    public const float SkipBeforeAppear = 0.4f;
    /// <summary>A column vanishes this long before its wave appears.</summary>
    public const float VanishBeforeAppear = 1.0f;
    public const float PopSeconds = 0.3f;
    public const float PopStagger = 0.05f;
    public const int PreCreated = 10;
    /// <summary>One enemy's dot, in reference units: a brick 13 by 8 pixels at the smallest window, low enough that
    /// a column of six stands just over the strip.</summary>
    public const float DotWidth = 26f, DotHeight = 16f;

    public EnemySpawner? EnemySpawner;
    public List<WaveInfoData> CurrentWaves = new();
    internal RectTransform? SpawnPosition;
    internal RectTransform? EndPosition;
    internal Color[] BlockColors = { Color.White };
    internal GameObject? ViewBlockTemplate;
    public TemplatePool<Image> BlockPool = new();
    /// <summary>The columns drawn so far, by the waves' appearance time (hundredths of a second).</summary>
    public Dictionary<int, List<Image>> SpawnedViewBlocks = new();

    private bool _set;
    private RoutineHandle _lines;
    private RoutineHandle _delay;
    private readonly List<int> _vanished = new();

    private float Clock => EnemySpawner != null ? EnemySpawner.CurrentWaveTime : 0f;

    /// <summary>Takes the stage's waves (in appearance order) and starts drawing them a tenth of a second later.</summary>
    public void Set(List<WaveInfoData> waves)
    {
        if (_set) Clear();
        CurrentWaves = waves;
        EnemySpawner = this.RegistryOrNull()?.InGameSystem.Battle?.EnemySpawner;
        BlockPool = new TemplatePool<Image>();
        BlockPool.Init(ViewBlockTemplate, Transform, PreCreated);
        SpawnedViewBlocks = new Dictionary<int, List<Image>>();
        _set = true;
        var root = this.Registry();
        if (_delay.IsRunning) root.StopCoroutine(_delay);
        _delay = root.WaitTimeAndCallback(0.1f, () =>
        {
            if (_set && IsAlive && GameObject.ActiveInHierarchy) _lines = StartCoroutine(SpawnLines());
        });
    }

    private IEnumerator<object?> SpawnLines()
    {
        int i = 0;
        while (i < CurrentWaves.Count)
        {
            while (i < CurrentWaves.Count && CurrentWaves[i].unit_appear_time * 0.01f < Clock + FutureLength)
            {
                if (Clock + SkipBeforeAppear < CurrentWaves[i].unit_appear_time * 0.01f) DrawWave(CurrentWaves[i]);
                i++;
            }
            yield return null;
        }
    }

    private void DrawWave(WaveInfoData wave)
    {
        if (!SpawnedViewBlocks.TryGetValue(wave.unit_appear_time, out var column))
            SpawnedViewBlocks[wave.unit_appear_time] = column = new List<Image>();
        var anchor = SpawnPosition?.AnchoredPosition ?? Vector2.Zero;
        for (int k = 0; k < wave.hp.Count; k++)
        {
            int type = wave.EnemyTypeAt(k);
            var block = BlockPool.Get();
            if (block == null) return;
            var rt = block.RectTransform;
            float h = rt.SizeDelta.Y;
            rt.AnchoredPosition = new Vector2(anchor.X, anchor.Y + (k + wave.spawn_height + 0.5f) * h);
            block.Transform.DOKill();
            block.Transform.LocalScale = Vector3.Zero;
            block.Transform.DOScale(1f, PopSeconds).SetEase(Ease.OutCubic).SetDelay(k * PopStagger).SetUpdate(true);
            block.Color = type >= 1 && type <= BlockColors.Length ? BlockColors[type - 1] : BlockColors[0];
            column.Add(block);
        }
    }

    protected override void Update()
    {
        if (!_set || SpawnedViewBlocks.Count == 0) return;
        float clock = Clock;
        float spawnX = SpawnPosition?.Position.X ?? 0f;
        float endX = EndPosition?.Position.X ?? 0f;
        foreach (var (time, column) in SpawnedViewBlocks)
        {
            float t = time * 0.01f;
            if (t <= clock + VanishBeforeAppear)
            {
                for (int k = 0; k < column.Count; k++)
                {
                    var block = column[k];
                    block.Transform.DOKill();
                    block.Transform.DOScale(0f, PopSeconds).SetEase(Ease.InCubic).SetDelay(k * PopStagger).SetUpdate(true)
                        .OnComplete(() => BlockPool.Return(block));
                }
                column.Clear();
                _vanished.Add(time);
                continue;
            }
            float x = endX + Math.Clamp((t - clock) / FutureLength, 0f, 1f) * (spawnX - endX);
            foreach (var block in column)
            {
                var p = block.Transform.Position;
                block.Transform.Position = new Vector3(x, p.Y, p.Z);
            }
        }
        foreach (var time in _vanished) SpawnedViewBlocks.Remove(time);
        _vanished.Clear();
    }

    protected override void OnDisable() => Clear();

    /// <summary>Returns every column to the pool and destroys the pool's blocks; nothing before the first Set.</summary>
    public void Clear()
    {
        if (!_set) return;
        _set = false;
        if (_lines.IsRunning) StopCoroutine(_lines);
        if (_delay.IsRunning && this.RegistryOrNull() is { } root) root.StopCoroutine(_delay);
        foreach (var column in SpawnedViewBlocks.Values)
        {
            foreach (var block in column)
            {
                block.Transform.DOKill();
                BlockPool.Return(block);
            }
            column.Clear();
        }
        BlockPool.Clear();
        SpawnedViewBlocks.Clear();
    }

    /// <summary>The strip's colours per enemy type (type t uses entry t - 1).</summary>
    public static readonly Color[] DefaultColors = Theme.WavePreviewEnemies;

    /// <summary>Builds the strip: a dark rounded track, a bright end mark and a hidden view-block template.</summary>
    public static StageViewComponent Build(Transform parent, Vector2 pos, Vector2 size)
    {
        var track = ScreenKit.Image(parent, "StageView", "Common_Panel", pos, size, Theme.WavePreviewTrack);
        track.RaycastTarget = false;
        var view = track.GameObject.AddComponent<StageViewComponent>();
        float half = size.X / 2f;
        var spawn = ScreenKit.Node(track.Transform, "SpawnPosition", new Vector2(half - 30, -size.Y / 2 + 6), new Vector2(8, 8));
        var end = ScreenKit.Image(track.Transform, "EndPosition", "Common_Panel", new Vector2(-half + 30, 0), new Vector2(8, size.Y - 16),
            Theme.WavePreviewEnd);
        end.RaycastTarget = false;
        view.SpawnPosition = spawn.RectTransform;
        view.EndPosition = end.RectTransform;
        var holder = new GameObject("Templates", track.Transform, rectTransform: true);
        holder.SetActive(false);
        var block = ScreenKit.Image(holder.Transform, "ViewBlock", "Screen_Loading_Block", Vector2.Zero, new Vector2(DotWidth, DotHeight), Color.White);
        block.RaycastTarget = false;
        view.ViewBlockTemplate = block.GameObject;
        view.BlockColors = DefaultColors;
        return view;
    }
}

using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;

namespace Kestavon.Events;

/// <summary>
/// The three reels of the machine: their cells in order, each reel's offset along its strip (the "Show" clip
/// animates it), and the cells placed at that offset. Reel k shows the candidates shuffled with reel seed k.
/// </summary>
public sealed class SlotMachineReels
{
    private readonly List<List<SlotMachineBlockSymbol>> _reels = new();
    private readonly float[] _offset = new float[3];

    public int Count => _reels.Count;

    /// <summary>The cells of reel <paramref name="k"/> (0 to 2), or <paramref name="fallback"/> before it is collected.</summary>
    public int CellsOf(int k, int fallback) => _reels.Count > k ? _reels[k].Count : fallback;

    public float GetOffset(int k) => _offset[k];
    public void SetOffset(int k, float v) => _offset[k] = v;

    /// <summary>Groups the reel cells by reel, in reel order (result cells, reel 0, are left out).</summary>
    public void Collect(IEnumerable<SlotMachineBlockSymbol> symbols)
    {
        _reels.Clear();
        foreach (var group in symbols.Where(s => s.Slot > 0).GroupBy(s => s.Slot).OrderBy(g => g.Key))
            _reels.Add(group.ToList());
    }

    /// <summary>Lays out the three reels: reel k shows the candidates shuffled with reel seed k, round and round.</summary>
    public void Reorder(int seed, IReadOnlyList<WeaponBlock> candidates)
    {
        if (candidates.Count == 0) return;
        for (int k = 0; k < _reels.Count && k < 3; k++)
        {
            var list = new List<WeaponBlock>(candidates);
            new SubtractiveRandom(SlotMachineRules.ReelSeed(seed, k + 1)).Shuffle(list);
            var reel = _reels[k];
            for (int c = 0; c < reel.Count; c++) reel[c].SetBlock(list[c % list.Count]);
            _offset[k] = 0;
        }
        Place();
    }

    /// <summary>Places each reel's cells along its strip at the reel's offset, wrapping round.</summary>
    public void Place()
    {
        const float pitch = SlotMachineLook.ReelPitch;
        for (int k = 0; k < _reels.Count && k < 3; k++)
        {
            var reel = _reels[k];
            float strip = pitch * reel.Count;
            for (int c = 0; c < reel.Count; c++)
            {
                // The strip runs downward as the offset grows; wrap into [-strip/2, strip/2).
                float y = c * pitch - _offset[k] + strip / 2;
                y = (y % strip + strip) % strip - strip / 2;
                var rt = reel[c].GameObject.RectTransform;
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
            }
        }
    }
}

using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>The sprite atlases of the game, addressed by member name; <see cref="Stage"/> stands for one
/// per-stage atlas ("Atlas_Stage_{0:000}").</summary>
public enum Atlas
{
    Stage = 0,
    Atlas_UI_Common = 1,
    Atlas_InGame = 2,
    Atlas_UI_Character = 3,
    Atlas_UI_InGameBg = 4,
    Atlas_UI_levelup = 5,
    Atlas_UI_Upgrade = 6,
}

/// <summary>
/// Owns the loaded sprite atlases: loads every <see cref="Atlas"/> through the asset service, answers late-binding
/// requests by tag, hands out sprites by atlas and name, and maps rewards and ranks to their icons.
/// </summary>
public sealed class AtlasManager : Singleton<AtlasManager>
{
    private readonly Dictionary<Atlas, SpriteAtlas?> atlasDict = new();
    private readonly Dictionary<Atlas, List<Action<SpriteAtlas?>>> loadingRequests = new();
    private readonly Dictionary<Atlas, Dictionary<string, Sprite?>> spriteCache = new();
    private int loadCount = 99;
    public readonly string[] RankSprites =
        { "Common_Frame_SelectRewardBg_Legendary", "Common_Frame_SelectRewardBg_Epic", "Common_Frame_SelectRewardBg_Rare" };
    private readonly List<Atlas> ignoreAtlas = new() { Atlas.Stage };

    private static readonly Atlas[] s_members = Enum.GetValues<Atlas>();

    /// <summary>The manager of a world answering its late-binding atlas requests (the one that ran <see cref="Init"/> last).</summary>
    private sealed class RequestHandler { public AtlasManager? Value; }

    /// <summary>Asks <paramref name="world"/>'s atlases for one by tag the way the renderer does; without a manager the
    /// answer is none.</summary>
    public static void RequestAtlas(World world, string tag, Action<SpriteAtlas?> callback)
    {
        var h = world.Local<RequestHandler>().Value;
        if (h.Exists()) h.OnAtlasRequest(tag, callback);
        else callback(null);
    }

    /// <summary><paramref name="world"/>'s atlas manager, if it runs one.</summary>
    public static AtlasManager? Of(World world) => InstanceIn(world);

    public int LoadCount => loadCount;
    /// <summary>Why the first atlas of the last full load failed, or null.</summary>
    public string? LoadFailure { get; private set; }
    public bool IsLoadComplete() => loadCount <= 0;

    public void Init()
    {
        GameObject.World.Local<RequestHandler>().Value = this;
        spriteCache[Atlas.Atlas_UI_Common] = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        // The lookup lives in this world's services, so it keeps only this world's manager alive.
        this.Services().SpriteLookup = (atlas, name) => Enum.TryParse<Atlas>(atlas, out var a) ? GetSprite(a, name) : null;
    }

    protected override void OnDestroy()
    {
        var h = GameObject.World.Local<RequestHandler>();
        if (h.Value == this) h.Value = null;
    }

    /// <summary>Releases and loads every atlas again; the slow-graphics option loads the same atlases.</summary>
    public void ReLoad(bool isLow)
    {
        ReleaseAll();
        LoadAllAtlas();
    }

    public void ReleaseAll()
    {
        atlasDict.Clear();
        loadingRequests.Clear();
        spriteCache.Clear();
    }

    public void LoadAllAtlas()
    {
        ReleaseAll();
        LoadFailure = null;
        loadCount = s_members.Length - ignoreAtlas.Count;
        foreach (var a in s_members)
        {
            if (ignoreAtlas.Contains(a) || loadingRequests.ContainsKey(a)) continue;
            StartLoad(a, a.ToString(), _ => loadCount--);
        }
    }

    public static string StageAtlasAddress(int stage) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Atlas_Stage_{0:000}", stage);

    private void StartLoad(Atlas atlasType, string address, Action<SpriteAtlas?>? callback)
    {
        var list = new List<Action<SpriteAtlas?>>();
        if (callback != null) list.Add(callback);
        loadingRequests[atlasType] = list;
        var handle = GameObject.World.Assets.LoadAsync<SpriteAtlas>(address);
        handle.Completed += h =>
        {
            var result = h.Result;
            if (result != null) atlasDict[atlasType] = result;
            else
            {
                Log.Error($"Failed to load SpriteAtlas for {atlasType}: {h.Error}");
                if (atlasType != Atlas.Stage) LoadFailure ??= h.Error ?? $"no atlas {address}";
            }
            if (loadingRequests.TryGetValue(atlasType, out var waiters) && ReferenceEquals(waiters, list))
                loadingRequests.Remove(atlasType);
            foreach (var cb in list.ToArray())
            {
                try { cb(result); } catch (Exception e) { Log.Error($"atlas callback failed: {Log.Describe(e)}"); }
            }
        };
    }

    public void OnAtlasRequest(string tag, Action<SpriteAtlas?> callback)
    {
        if (!Enum.TryParse<Atlas>(tag, out var atlas) || !Enum.IsDefined(atlas) || int.TryParse(tag, out _))
        {
            Log.Warning("Atlas tag '" + tag + "' could not be parsed to Atlas enum.");
            callback(null);
            return;
        }
        if (atlasDict.TryGetValue(atlas, out var loaded)) { callback(loaded); return; }
        if (loadingRequests.TryGetValue(atlas, out var waiting)) { waiting.Add(callback); return; }
        StartLoad(atlas, atlas.ToString(), callback);
    }

    public Sprite? GetSprite(Atlas atlasType, string key)
    {
        if (spriteCache.TryGetValue(atlasType, out var cache))
        {
            if (!cache.TryGetValue(key, out var cached))
                cache[key] = cached = atlasDict.TryGetValue(atlasType, out var a) ? a?.GetSprite(key) : null;
            return cached;
        }
        return atlasDict.TryGetValue(atlasType, out var atlas) && atlas != null ? atlas.GetSprite(key) : null;
    }

    /// <summary>The name of a reward's icon in the common atlas, or null.</summary>
    public static string? GetRewardImgName(int rewardtype, int rewardidx)
    {
        switch (rewardtype)
        {
            case (int)Config.RewardType.Currency:
                return rewardidx switch
                {
                    1 => "Common_Icon_Goods_SilverCoin",
                    2 => "Common_Icon_Goods_Jelly",
                    3 => "Common_Icon_Goods_Cash",
                    4 => "Common_Icon_Goods_Energy",
                    5 => "Common_Icon_Goods_Ticket_VIP",
                    _ => null,
                };
            case 2:
            case 5:
                return Tables.Get<RewardTypeInfo>()?.GetData((rewardtype, rewardidx))?.image;
            case 6:
                return "Common_Icon_Goods_Energy_Infinity";
            default:
                return null;
        }
    }

    public Sprite? GetRewardImg(int rewardtype, int rewardidx) =>
        GetRewardImgName(rewardtype, rewardidx) is { } name ? GetSprite(Atlas.Atlas_UI_Common, name) : null;

    public string GetRankSpriteName(int rank) => rank < 4 ? RankSprites[Math.Max(rank, 1) - 1] : "Common_Frame_SelectRewardBg_Uncommon";

    public Sprite? GetRankSprite(int rank) => GetSprite(Atlas.Atlas_UI_Common, GetRankSpriteName(rank));

    /// <summary>A sprite for code-built assets: from the loaded atlas when the manager runs, else straight from
    /// the painted atlases.</summary>
    public static Sprite? Find(World world, Atlas atlas, string name)
    {
        var m = Of(world);
        if (m.Exists() && m.atlasDict.ContainsKey(atlas)) return m.GetSprite(atlas, name);
        EnsurePainted(world);
        return SpriteAtlases.Of(world).Get(atlas.ToString())?.GetSprite(name);
    }


    // ---- the painted atlases behind the asset addresses ----

    /// <summary>The addresses of the painted atlases (every member but the per-stage one).</summary>
    public static IEnumerable<string> PaintedAddresses => s_members.Where(a => a != Atlas.Stage).Select(a => a.ToString());

    /// <summary>Registers every atlas at its member name; the first load paints the recipe files (once per process,
    /// on whichever thread loads first: the factories are thread-safe, so a window host prefetches them) and gives
    /// the world the painted atlases.</summary>
    public static void RegisterAssets(World world)
    {
        foreach (var a in s_members)
        {
            if (a == Atlas.Stage) continue;
            var name = a.ToString();
            world.Assets.RegisterData(name, () => { EnsurePainted(world); return SpriteAtlases.Of(world).Get(name); }, threadSafe: true);
        }
    }

    /// <summary>Gives the world the atlases of data/sprites unless it has them, painting them first unless that
    /// happened already in this process.</summary>
    public static void EnsurePainted(World world)
    {
        var atlases = SpriteAtlases.Of(world);
        if (atlases.Get(nameof(Atlas.Atlas_UI_Common)) != null) return;
        atlases.Adopt(SpriteAtlases.Shared(Path.Combine(Application.ContentPath, "sprites"), GameGlyphs.Set,
            world.Local<ApplicationState>().CacheFolder));
    }
}

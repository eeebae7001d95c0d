/*
 * Maps string keys to materials and applies a material's look to sprite renderers and images. The
 * constructor only stores rows; Load turns them into the dictionary that GetMaterial reads, so
 * lookups find nothing until Load has run. The static Apply methods need no table: they translate
 * the look into a texture variant and, for renderers, a flash amount.
 */
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>The table of named materials ("GrayScaleFacility" greys the castle's outline object).</summary>
public sealed class Materials : SingletonAsset<Materials>, ILoader
{
    public sealed class MaterialData
    {
        public string materialKey = string.Empty;
        public Material? Material;
        public MaterialData() { }
        public MaterialData(string key, Material material) { materialKey = key; Material = material; }
    }

    public const string Normal = "Normal";
    public const string GrayScale = "GrayScale";
    public const string GrayScaleFacility = "GrayScaleFacility";
    public const string HitFlash = "HitFlash";

    private readonly List<MaterialData> materialDatas = new();
    /// <summary>
    /// Keys compare ordinally, so "grayscale" does not find "GrayScale".
    /// </summary>
    private readonly Dictionary<string, Material?> materialDataDic = new(StringComparer.Ordinal);
    private readonly List<Material> cachedMaterials = new();

    public Materials() : this(DefaultRows()) { }

    public Materials(IEnumerable<MaterialData> rows) => materialDatas.AddRange(rows);

    /// <summary>The rows the game ships with: normal, grey and hit flash.</summary>
    public static IEnumerable<MaterialData> DefaultRows() => new[]
    {
        new MaterialData(Normal, new Material(Normal)),
        new MaterialData(GrayScale, new Material(GrayScale, MaterialLook.GreyScale)),
        new MaterialData(GrayScaleFacility, new Material(GrayScaleFacility, MaterialLook.GreyScale)),
        new MaterialData(HitFlash, new Material(HitFlash, MaterialLook.HitFlash)),
    };

    public void Load()
    {
        cachedMaterials.Clear();
        materialDataDic.Clear();
        // Clearing first makes a repeated Load rebuild the same table. Assigning through the
        // indexer lets a later row with a duplicate key replace the earlier one, where Add would
        // throw.
        foreach (var row in materialDatas) materialDataDic[row.materialKey] = row.Material;
    }

    /// <summary>
    /// Null means either an unknown key or a row without a material; Apply draws both as normal.
    /// </summary>
    public Material? GetMaterial(string key) => materialDataDic.TryGetValue(key, out var m) ? m : null;

    /// <summary>Gives a sprite renderer the look of a material: grey scale, a full white flash, or normal.
    /// None gives the normal look.</summary>
    public static void Apply(SpriteRenderer renderer, Material? material)
    {
        // Each case sets both the variant and the flash, so nothing of the previous look remains:
        // going from HitFlash to GreyScale must also bring FlashAmount from 1 back to 0.
        switch (material?.Look ?? MaterialLook.Normal)
        {
            case MaterialLook.GreyScale:
                renderer.Variant = TextureVariant.Grey;
                renderer.FlashAmount = 0;
                break;
            case MaterialLook.HitFlash:
                renderer.Variant = TextureVariant.Normal;
                renderer.FlashAmount = 1;
                break;
            default:
                renderer.Variant = TextureVariant.Normal;
                renderer.FlashAmount = 0;
                break;
        }
    }

    /// <summary>The image counterpart: grey scale or normal (images have no flash).</summary>
    public static void Apply(Image image, Material? material)
    {
        // A hit flash on an image becomes the White texture variant, as no flash amount is set
        // here; a null material gives Normal.
        image.Variant = (material?.Look ?? MaterialLook.Normal) switch
        {
            MaterialLook.GreyScale => TextureVariant.Grey,
            MaterialLook.HitFlash => TextureVariant.White,
            _ => TextureVariant.Normal,
        };
    }
}

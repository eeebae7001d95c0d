namespace Kestavon.Foundation;

/// <summary>The look a material gives what it is set on.</summary>
public enum MaterialLook
{
    Normal = 0,
    GreyScale = 1,
    HitFlash = 2,
    Aura = 3,
    Glow = 4,
}

/// <summary>A named look for images and sprites: the renderer reads <see cref="Look"/> and <see cref="Tint"/>.</summary>
public sealed class Material
{
    public string Name { get; }
    public MaterialLook Look { get; }
    public Color Tint { get; }

    public Material(string name, MaterialLook look, Color tint) { Name = name; Look = look; Tint = tint; }
    public Material(string name, MaterialLook look = MaterialLook.Normal) : this(name, look, Color.White) { }

    public override string ToString() => Name;
}

/// <summary>A font by its face names; the first is the face itself, <see cref="FallbackNames"/> the faces tried after it.</summary>
public sealed class FontAsset
{
    public List<string> FontNames { get; set; } = new();
    public List<string> FallbackNames { get; set; } = new();
    public string Name => FontNames.Count > 0 ? FontNames[0] : string.Empty;
}

/// <summary>The settings asset: fonts, named colours and shared materials (the enumerations are in Config.Enums.cs).</summary>
public sealed partial class Config : SingletonAsset<Config>, ILoader
{
    public sealed class FontDefine
    {
        public Language country;
        public FontAsset? font;
    }

    public sealed class ColorDefine
    {
        public string key_string = string.Empty;
        public Color color = Color.White;
    }

    public const string FileName = "Config.json";
    public const string TovelLastVersion = "TovelLastVersion";

    public FontAsset mainfont = new();
    public List<FontDefine> _fontDefines = new();
    public List<ColorDefine> _textColorDefines = new();
    public List<ColorDefine> _eventTextColorDefines = new();
    public Dictionary<string, Color> _textColorDefinesDic = new(StringComparer.Ordinal);
    public Material ImgGrayMat = new("ImgGrayMat", MaterialLook.GreyScale);
    public Material DefaultMat = new("DefaultMat");
    public Material PoisonMat = new("PoisonMat");
    public Material FrostMat = new("FrostMat");
    public Material BurnMat = new("BurnMat");
    public Material InGameWeapon_Blue_Aura = new("InGameWeapon_Blue_Aura", MaterialLook.Aura);
    public Material InGameWeapon_Green_Aura = new("InGameWeapon_Green_Aura", MaterialLook.Aura);
    public Material InGameWeapon_Purple_Aura = new("InGameWeapon_Purple_Aura", MaterialLook.Aura);
    public Material InGameWeapon_Yellow_Aura = new("InGameWeapon_Yellow_Aura", MaterialLook.Aura);
    public Material GarnetMat = new("GarnetMat");
    public Material StoneMat = new("StoneMat");
    public Material DefaultSpriteMaterial = new("DefaultSpriteMaterial");
    public Material DamageEffectMaterial = new("DamageEffectMaterial", MaterialLook.HitFlash);
    public Material[] WeaponTierMaterials = Array.Empty<Material>();
    public Material WeaponMaterialLv_1 = new("WeaponMaterialLv_1");
    public Material WeaponMaterialLv_2 = new("WeaponMaterialLv_2");
    public List<Material> GradeMatList = new();
    public List<Material> ArtifactGradeMatList = new();
    public List<Material> GradeMatInnerList = new();
    public List<ColorDefine> _imageColorDefines = new();
    public Dictionary<string, Color> _imageColorDefinesDic = new(StringComparer.Ordinal);
    public int loadcount;
    public bool slowGraphic;

    /// <summary>Builds both colour dictionaries. A key given twice keeps its first colour and is logged.</summary>
    public void Load()
    {
        foreach (var d in DuplicateColorKeys()) Log.Error($"Config: colour key '{d.key}' is defined twice ({d.list}[{d.index}]); the first is kept");
        _textColorDefinesDic.Clear();
        foreach (var c in _textColorDefines.Concat(_eventTextColorDefines)) _textColorDefinesDic.TryAdd(c.key_string, c.color);
        _imageColorDefinesDic.Clear();
        foreach (var c in _imageColorDefines) _imageColorDefinesDic.TryAdd(c.key_string, c.color);
    }

    /// <summary>Every colour entry whose key an earlier entry of the same namespace already uses.</summary>
    public List<(string list, int index, string key)> DuplicateColorKeys()
    {
        var found = new List<(string, int, string)>();
        var text = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < _textColorDefines.Count; i++)
            if (!text.Add(_textColorDefines[i].key_string)) found.Add((nameof(_textColorDefines), i, _textColorDefines[i].key_string));
        for (int i = 0; i < _eventTextColorDefines.Count; i++)
            if (!text.Add(_eventTextColorDefines[i].key_string)) found.Add((nameof(_eventTextColorDefines), i, _eventTextColorDefines[i].key_string));
        var image = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < _imageColorDefines.Count; i++)
            if (!image.Add(_imageColorDefines[i].key_string)) found.Add((nameof(_imageColorDefines), i, _imageColorDefines[i].key_string));
        return found;
    }

    public bool IsLoadComplete() => loadcount == 0;

    public Color GetTextColor(string key) => _textColorDefinesDic.TryGetValue(key, out var c) ? c : Color.White;
    public Color GetImageColor(string key) => _imageColorDefinesDic.TryGetValue(key, out var c) ? c : Color.White;

    /// <summary>For Traditional Chinese and Japanese, moves that language's font to the second place of the main
    /// font's fallback list (the first place stays) and hands the list to the text renderer. Other languages keep
    /// the current order.</summary>
    public void UpdateFallbackOrder(Language language)
    {
        if (language != Language.tw && language != Language.ja) return;
        var entry = _fontDefines.FirstOrDefault(f => f.country == language);
        if (entry?.font == null || entry.font.FontNames.Count == 0) return;
        var name = entry.font.FontNames[0];
        var list = new List<string>(mainfont.FallbackNames);
        list.Remove(name);
        list.Insert(Math.Min(1, list.Count), name);
        mainfont.FallbackNames = list;
        Fonts.FallbackOrder = new List<string>(list);
        Fonts.NotifyChanged();
    }

    public static string GetAdTicketImageName(int count) => count switch
    {
        <= 3 => "Common_Icon_Goods_Ticket_VIP",
        4 => "Common_Icon_ShopAdsTicket_01",
        <= 10 => "Common_Icon_ShopAdsTicket_02",
        <= 30 => "Common_Icon_ShopAdsTicket_03",
        <= 50 => "Common_Icon_ShopAdsTicket_04",
        <= 110 => "Common_Icon_ShopAdsTicket_05",
        _ => "Common_Icon_ShopAdsTicket_06",
    };

    /// <summary>The text key (not the text) of a block's weapon name.</summary>
    public string GetBlockWeaponName(int blockidx) => $"block_weapon_name_{blockidx}";

    public Color GetCardGradeColor(int grade) => grade switch
    {
        1 => GetImageColor("ImageColor_WeaponSlot_Blue"),
        2 => GetImageColor("ImageColor_WeaponSlot_Purple"),
        3 => GetImageColor("ImageColor_WeaponSlot_Yellow"),
        _ => Color.White,
    };

    public Material? GetChangeWeaponAura(int grade) => grade switch
    {
        2 => InGameWeapon_Green_Aura,
        3 => InGameWeapon_Blue_Aura,
        4 => InGameWeapon_Purple_Aura,
        5 => InGameWeapon_Yellow_Aura,
        _ => null,
    };

    /// <summary>The effect material of an upgrade tier (1 Rare, 2 Epic, 3 Legendary), or null.</summary>
    public Material? GetWeaponTierMaterial(int tier) => tier >= 1 && tier - 1 < WeaponTierMaterials.Length ? WeaponTierMaterials[tier - 1] : null;
}

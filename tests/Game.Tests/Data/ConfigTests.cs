/*
 * Checks the lookups of a Config loaded from the shipped file: font fallback order, ad ticket
 * icons, colours, materials and weapon names. Each test that needs a Config loads a fresh one
 * through Shipped, so changes to its font lists do not carry over. Fonts.FallbackOrder sits
 * outside the Config, so it is saved when the test class is built and put back in Dispose.
 */
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.Tests.Data;

public class ConfigTests : IDisposable
{
    // The font order lives in a world: each test has its own.
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run in order, so the host above exists before this reads the order. The
    /// copy keeps the saved list apart from later edits to the live one.
    /// </summary>
    private readonly List<string> _savedOrder = new(Fonts.FallbackOrder);
    public void Dispose() => Fonts.FallbackOrder = _savedOrder;

    private static Config Shipped()
    {
        var c = Config.LoadFromFile(Path.Combine(DataFixture.ShippedPath, Config.FileName));
        c.Load();
        return c;
    }

    [Fact]
    public void FallbackOrderMovesTheJapaneseOrChineseFaceToSecondPlace()
    {
        var c = Shipped();
        int changed = 0;
        void OnChanged() => changed++;
        Fonts.Changed += OnChanged;
        try
        {
            // Korean leaves the order as it is and raises no change event.
            c.UpdateFallbackOrder(Config.Language.ko);
            Assert.Equal(0, changed);
            Assert.Equal(new[] { "Latin", "CJK-KR", "CJK-JP", "CJK-SC", "CJK-TC" }, c.mainfont.FallbackNames);

            // Only the chosen face moves, to index 1, and the others keep their relative order:
            // CJK-TC goes from last to second here, then CJK-JP from fourth to second.
            c.UpdateFallbackOrder(Config.Language.tw);
            Assert.Equal(new[] { "Latin", "CJK-TC", "CJK-KR", "CJK-JP", "CJK-SC" }, Fonts.FallbackOrder);
            c.UpdateFallbackOrder(Config.Language.ja);
            Assert.Equal(new[] { "Latin", "CJK-JP", "CJK-TC", "CJK-KR", "CJK-SC" }, Fonts.FallbackOrder);
            c.UpdateFallbackOrder(Config.Language.en); // switching back keeps the order
            Assert.Equal("CJK-JP", Fonts.FallbackOrder[1]);
            // The Chinese and Japanese calls each raised the event once; Korean and English raised
            // none.
            Assert.Equal(2, changed);
        }
        finally { Fonts.Changed -= OnChanged; }

        // Two edge cases: a face that stands first is moved back to second place, and one that is
        // absent from the list is inserted there.
        c.mainfont.FallbackNames = new() { "CJK-JP", "Latin" };
        c.UpdateFallbackOrder(Config.Language.ja);
        Assert.Equal(new[] { "Latin", "CJK-JP" }, c.mainfont.FallbackNames);
        c.mainfont.FallbackNames = new() { "Latin", "CJK-KR" };
        c.UpdateFallbackOrder(Config.Language.ja);
        Assert.Equal(new[] { "Latin", "CJK-JP", "CJK-KR" }, c.mainfont.FallbackNames);
    }

    /// <summary>
    /// The neighbouring counts 3 and 4, 10 and 11, and 110 and 111 pin both sides of a band's edge.
    /// Negative counts share the lowest band with zero.
    /// </summary>
    [Theory]
    [InlineData(-5, "Common_Icon_Goods_Ticket_VIP")]
    [InlineData(0, "Common_Icon_Goods_Ticket_VIP")]
    [InlineData(3, "Common_Icon_Goods_Ticket_VIP")]
    [InlineData(4, "Common_Icon_ShopAdsTicket_01")]
    [InlineData(10, "Common_Icon_ShopAdsTicket_02")]
    [InlineData(11, "Common_Icon_ShopAdsTicket_03")]
    [InlineData(50, "Common_Icon_ShopAdsTicket_04")]
    [InlineData(110, "Common_Icon_ShopAdsTicket_05")]
    [InlineData(111, "Common_Icon_ShopAdsTicket_06")]
    public void AdTicketIconBands(int count, string sprite) => Assert.Equal(sprite, Config.GetAdTicketImageName(count));

    [Fact]
    public void ColoursMaterialsAndKeys()
    {
        var c = Shipped();
        Assert.Equal(Color.White, c.GetTextColor("NoSuchKey"));
        Assert.Equal(Color.White, c.GetImageColor("NoSuchKey"));
        Assert.NotEqual(Color.White, c.GetTextColor("TextColor_Event_Gold")); // an event-text key
        // Grades outside the coloured ones, such as 0 and 4, fall back to white just as unknown
        // keys do.
        Assert.Equal(Color.White, c.GetCardGradeColor(0));
        Assert.Equal(Color.White, c.GetCardGradeColor(4));
        Assert.Equal(c.GetImageColor("ImageColor_WeaponSlot_Purple"), c.GetCardGradeColor(2));
        Assert.Equal("block_weapon_name_7", c.GetBlockWeaponName(7));
        Assert.Equal(MaterialLook.HitFlash, c.DamageEffectMaterial.Look);
        Assert.Equal(MaterialLook.GreyScale, c.ImgGrayMat.Look);
        Assert.Equal(3, c.WeaponTierMaterials.Length);
        // Tiers count from 1 while the array counts from 0, so tier 3 is index 2 and tier 0 has no
        // material.
        Assert.Same(c.WeaponTierMaterials[2], c.GetWeaponTierMaterial(3));
        Assert.Null(c.GetWeaponTierMaterial(0));
        Assert.Same(c.InGameWeapon_Green_Aura, c.GetChangeWeaponAura(2));
        Assert.True(c.IsLoadComplete());
        // A missing key reads as white, so a colour other than white proves that the key is
        // present. TextColor_White is left out because that test would say nothing about it.
        foreach (var k in Config.RequiredTextColorKeys.Where(k => k != "TextColor_White")) Assert.NotEqual(Color.White, c.GetTextColor(k));
    }
}

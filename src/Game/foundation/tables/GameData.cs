namespace Kestavon.Foundation;

/// <summary>Registers the design data assets with the asset service.</summary>
public static class GameData
{
    /// <summary>"Tables" and "Config" as data assets that load and check their files under <see cref="Application.ContentPath"/>
    /// when requested (a bad file fails the load with a <see cref="DataException"/> message). Both read only files, so
    /// they may be prefetched off the main thread.</summary>
    public static void RegisterAssets(AssetRegistry assets)
    {
        assets.RegisterData(nameof(Tables), () => TableLoader.LoadTables(Application.ContentPath), threadSafe: true);
        assets.RegisterData(nameof(Config), () => Config.LoadFromFile(Path.Combine(Application.ContentPath, Config.FileName)), threadSafe: true);
    }
}

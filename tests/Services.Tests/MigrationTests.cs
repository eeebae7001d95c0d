/*
 * Checks how a storage's schema is brought up to date, on SQLite and PostgreSQL. The start-up
 * tests take a storage from the base class, start the program on it and compare the counts it
 * reports with the rows of schema_version. The last test calls the migrator itself, so that it can
 * hand in a broken script. Expected numbers come from the migrations loaded at run time, so a new
 * migration needs no change here.
 */
using System.Net;
using Dapper;
using Kestavon.Services.Storage;
using Kestavon.Tests.Services;

namespace Kestavon.Services.Tests;

public class MigrationTests : ServicesTests
{
    /// <summary>
    /// The last loaded migration must be the newest, and the list must not be empty. The tests also
    /// use this version as a count of migrations and rows, which holds only while versions run 1,
    /// 2, 3 without a gap.
    /// </summary>
    private static int Latest(StorageProvider p) => Migrator.Load(p)[^1].Version;

    [Fact]
    public void BothProvidersHaveTheSameNumberedMigrations()
    {
        var sqlite = Migrator.Load(StorageProvider.Sqlite).Select(m => (m.Version, m.Name));
        var postgres = Migrator.Load(StorageProvider.PostgreSql).Select(m => (m.Version, m.Name));
        // Compares the pairs in order, so a migration missing, renamed or moved for one provider
        // fails.
        Assert.Equal(sqlite, postgres);
    }

    [Theory, BothProviders]
    public async Task AFreshDatabaseIsMigratedOnceAndARestartAppliesNothing(StorageProvider provider)
    {
        var storage = await StorageAsync(provider);
        int latest = Latest(provider);
        // The block disposes the first program before the second starts, which makes this a
        // restart and not two programs at once.
        await using (var first = await storage.StartAsync())
        {
            Assert.Equal((latest, latest), (first.App.Context.Schema, first.App.Context.MigrationsApplied));
            Assert.Contains($"storage {first.App.Context.Database.StorageName}, schema {latest}, migrations applied now: {latest}", first.Log);
        }
        await using var second = await storage.StartAsync();
        Assert.Equal((latest, 0), (second.App.Context.Schema, second.App.Context.MigrationsApplied));
        Assert.Equal(latest, await SchemaRowsAsync(storage));
    }

    [Theory, BothProviders]
    public async Task TwoProgramsStartingOnOneDatabaseMigrateOnce(StorageProvider provider)
    {
        var storage = await StorageAsync(provider);
        var both = await Task.WhenAll(storage.StartAsync(), storage.StartAsync());
        // Either program may do the work: with 5 migrations the sum is 5 however they share it,
        // and 10 if both ran them all.
        Assert.Equal(Latest(provider), both.Sum(b => b.App.Context.MigrationsApplied));
        Assert.Equal(Latest(provider), await SchemaRowsAsync(storage));
        foreach (var b in both)
            Assert.Equal(HttpStatusCode.OK, (await b.Http.GetAsync("health")).StatusCode);
        // Both use the keys the first one made.
        Assert.Equal(both[0].App.Context.Keys.StorePublicKeyPem, both[1].App.Context.Keys.StorePublicKeyPem);
    }

    [Theory, BothProviders]
    public async Task ADatabaseNewerThanTheProgramStopsItNamingBothVersions(StorageProvider provider)
    {
        var storage = await StorageAsync(provider);
        await (await storage.StartAsync()).DisposeAsync();
        int latest = Latest(provider);
        await QueryAsync(storage, c => c.ExecuteAsync(
            "INSERT INTO schema_version (version, name, applied_at) VALUES (@v, 'later', 'x');", new { v = latest + 3 }));
        var e = await Assert.ThrowsAsync<ServicesStartException>(() => storage.StartAsync());
        Assert.Contains($"schema {latest + 3}", e.Message);
        Assert.Contains($"schema {latest}:", e.Message);
    }

    [Theory, BothProviders]
    public async Task AFailingMigrationLeavesNoneOfTheRunApplied(StorageProvider provider)
    {
        var storage = await StorageAsync(provider);
        // The second script lacks its closing parenthesis, so the run fails after a good migration
        // has come before it.
        var migrations = new[]
        {
            new Migrator.Migration(1, "good", "CREATE TABLE good_one (id INTEGER PRIMARY KEY);"),
            new Migrator.Migration(2, "bad", "CREATE TABLE broken (id INTEGER PRIMARY KEY"),
        };
        await using (var db = Database.Open(storage.Options(), storage.DataDir))
        {
            var e = await Assert.ThrowsAsync<ServicesStartException>(() => Migrator.MigrateAsync(db, migrations));
            Assert.Contains("0002_bad", e.Message);
            // Runs the good migration again on the same database. Its CREATE TABLE has no IF NOT
            // EXISTS, so it would fail had the first run left the table behind.
            var ok = await Migrator.MigrateAsync(db, migrations[..1]);
            Assert.Equal(new Migrator.Result(1, 1), ok);
        }
    }
}

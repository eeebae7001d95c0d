/*
 * Checks on both databases that ValueRepository returns null for an unknown key, keeps text
 * exactly, and replaces one key's value without touching another's.
 */
using Kestavon.Services.Storage;
using Kestavon.Tests.Services;

namespace Kestavon.Services.Tests;

public class ValueRepositoryTests : ServicesTests
{
    [Theory, BothProviders]
    public async Task ValuesAreStoredReplacedAndReadBackAsGiven(StorageProvider provider)
    {
        var services = await StartAsync(provider);
        var values = new ValueRepository(services.App.Context.Database);
        Assert.Null(await values.GetAsync("missing"));
        // Quotes and a semicolon would break a statement built by pasting the value into SQL.
        string odd = "it's \"quoted\"; DROP TABLE service_values; -- 日本語 ✓";
        await values.SetAsync("a", odd);
        await values.SetAsync("b", "");
        Assert.Equal(odd, await values.GetAsync("a"));
        await values.SetAsync("a", "second");
        Assert.Equal(("second", ""), (await values.GetAsync("a"), await values.GetAsync("b")));
    }
}

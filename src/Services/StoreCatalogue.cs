/*
 * Reads a JSON price list into products held in memory and looked up by id. Load turns read and
 * syntax failures into ServicesStartException, then Parse checks the entries in file order and
 * throws at the first bad one. Only a fully checked list reaches the private constructor, which
 * builds the id index from it.
 */
using System.Globalization;
using System.Text.Json;

namespace Kestavon.Services;

/// <summary>One product of the store's price list.</summary>
public sealed record StoreProduct(string ProductId, string PriceText, decimal Price, string Currency, bool NonConsumable);

/// <summary>
/// The store's price list, data/store-catalogue.json beside the program: one entry per store product id
/// {productId, priceText, price (a decimal as text), currency, nonConsumable}. Non-consumables are kept in the
/// account's ledger, so a restore brings them back. A broken file stops the program naming the entry.
/// </summary>
public sealed class StoreCatalogue
{
    public const string FileName = "store-catalogue.json";

    private readonly Dictionary<string, StoreProduct> _byId;

    private StoreCatalogue(List<StoreProduct> products)
    {
        Products = products;
        // ToDictionary throws on a repeated key; Parse has already refused duplicates with the
        // same ordinal comparison.
        _byId = products.ToDictionary(p => p.ProductId, StringComparer.Ordinal);
    }

    public IReadOnlyList<StoreProduct> Products { get; }

    public StoreProduct? Find(string? productId) => productId != null && _byId.TryGetValue(productId, out var p) ? p : null;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "data", FileName);

    public static StoreCatalogue Load(string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new ServicesStartException($"the store's price list {path} cannot be read: {e.Message}", e);
        }
        // Products hold plain strings and decimals, so nothing needs the document once it is
        // disposed.
        using (doc) return Parse(doc.RootElement, path);
    }

    private static StoreCatalogue Parse(JsonElement root, string path)
    {
        if (root.ValueKind != JsonValueKind.Array) throw new ServicesStartException($"{path}: the price list must be an array");
        var list = new List<StoreProduct>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var e in root.EnumerateArray())
        {
            // Refuses a missing, non-string or empty value. The productId call also proves the
            // entry is an object, which TryGetProperty for nonConsumable below relies on. Entries
            // count from 0 in messages.
            string Text(string name) =>
                e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
                    ? v.GetString()!
                    : throw new ServicesStartException($"{path}: entry {i}: '{name}' must be a text");
            var id = Text("productId");
            // Only digits and a point pass: "4.99" parses, while "-1", "1,000", "1e3" and " 4.99"
            // are refused.
            if (!decimal.TryParse(Text("price"), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var price))
                throw new ServicesStartException($"{path}: entry {i} ({id}): 'price' must be a decimal number");
            // Unlike the text fields, a missing or non-boolean flag raises no error and reads as
            // false.
            bool nonConsumable = e.TryGetProperty("nonConsumable", out var nc) && nc.ValueKind == JsonValueKind.True;
            if (!seen.Add(id)) throw new ServicesStartException($"{path}: entry {i}: '{id}' is listed twice");
            list.Add(new StoreProduct(id, Text("priceText"), price, Text("currency"), nonConsumable));
            i++;
        }
        return new StoreCatalogue(list);
    }
}

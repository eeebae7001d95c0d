using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>What the store does with the next purchase: show the purchase sheet and wait for the player's Buy
/// or Cancel, or answer at once as if the player bought, the payment was declined, the player cancelled, or the
/// store never answers.</summary>
public enum StoreOutcome { Sheet, Buy, Decline, Cancel, Never }

/// <summary>A product the store offers: its localised price text and its price as a decimal number.</summary>
public sealed record StoreProductInfo(string ProductId, string PriceText, decimal Price, string Currency);

/// <summary>A completed purchase as the analytics sinks receive it.</summary>
public sealed record PurchaseRecord(string ProductId, int TableIdx, string OrderId, decimal Price, string Currency);

/// <summary>
/// The purchase facade: the store of the services program (src/Services, /store/) with an in-game purchase sheet
/// where a phone shows its store's. A purchase is an order at the services; the sheet's Buy pays it, and the goods
/// are granted only on a receipt that verifies under the pinned key (setting "storeKey") and names the pending
/// order, this store account and the product, and never for an order the save already names (a replayed answer).
/// The grant (<see cref="ShopSystem.GrantOrder"/>) records the order id in the save and writes it at once, and only
/// then is the order acknowledged; at start-up, paid orders not yet acknowledged go through the same grant (an order
/// the save already names is only acknowledged), and orders left pending are cancelled.
/// The store account's id lives in "store-account" beside the save, readable by the player only.
/// The setting "store" scripts the store: "buy" (default: the sheet waits for Buy or Cancel), "fail" (declined),
/// "cancel" or "never" (no answer: after "storeTimeoutSeconds" of real time the purchase fails); tests queue
/// outcomes with <see cref="Script"/>.
/// </summary>
public class InAppPurchaseManager : Component
{
    // ---- what the store uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private ServicesClient Services => Root.PluginSystem.Services;

    /// <summary>Store product id of the speed-up product.</summary>
    public const string SpeedUp = "speed_up";
    public const string Setting = "store";
    public const string KeySetting = "storeKey";
    public const string TimeoutSetting = "storeTimeoutSeconds";
    public const double DefaultTimeoutSeconds = 30;
    public const string AccountFileName = "store-account";

    public enum Result { Failed = 0, Success = 1 }
    public enum RestoreResult { Failed = 0, Success = 1 }

    private sealed class Purchase(string productId, int tableIdx, Action<Result> onComplete)
    {
        public readonly string ProductId = productId;
        public readonly int TableIdx = tableIdx;
        public readonly Action<Result> OnComplete = onComplete;
        public string? OrderId;
        public bool Done;
        public bool WaitingForPlayer;
        public double Deadline;
    }

    private readonly Queue<StoreOutcome> _script = new();
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private Dictionary<string, StoreProductInfo>? _products;
    private ECDsa? _key;
    private string? _account;
    private Purchase? _pending;
    private bool _loading;

    /// <summary>What a purchase does when no outcome is queued.</summary>
    public StoreOutcome Behaviour { get; set; } = StoreOutcome.Sheet;
    public double TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;
    /// <summary>True once the store's products are known.</summary>
    public bool Initialised => _products != null;
    /// <summary>True once start-up has settled the orders an earlier run left open (or found nothing to do).</summary>
    public bool Settled { get; private set; }
    public bool IsPending => _pending != null;
    /// <summary>The purchase sheet while it is shown.</summary>
    public PurchaseSheet? Sheet { get; private set; }

    /// <summary>Queues outcomes for the next purchases, in order.</summary>
    public void Script(params StoreOutcome[] outcomes)
    {
        foreach (var o in outcomes) _script.Enqueue(o);
    }

    public static StoreOutcome BehaviourFromSettings()
    {
        var name = LaunchSettings.GetString(Setting, "buy");
        switch (name)
        {
            case "buy": return StoreOutcome.Sheet;
            case "fail": return StoreOutcome.Decline;
            case "cancel": return StoreOutcome.Cancel;
            case "never": return StoreOutcome.Never;
            default:
                Log.Warning($"unknown store behaviour '{name}' (buy, fail, cancel or never); the sheet waits for the player");
                return StoreOutcome.Sheet;
        }
    }

    /// <summary>Starts the store in the background: the pinned key, the price list, the store account, then the
    /// orders an earlier run left open. Returns at once.</summary>
    public void Init()
    {
        Behaviour = BehaviourFromSettings();
        TimeoutSeconds = LaunchSettings.GetSeconds(TimeoutSetting, DefaultTimeoutSeconds);
        _key = ReadPinnedKey(LaunchSettings.GetString(KeySetting, ""));
        _account = ReadAccount();
        if (!Services.IsConfigured)
        {
            Log.Info("store: no services: purchases are unavailable");
            Settled = true;
            return;
        }
        LoadProducts(settle: true);
    }

    /// <summary>The pinned key from its PEM (or the Base64 of its public key info); null, with a warning, when
    /// there is none or it is no P-256 public key.</summary>
    internal static ECDsa? ReadPinnedKey(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning($"store: no store key (\"{KeySetting}\"): no receipt can be verified, purchases are unavailable");
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            if (key.KeySize == 256) return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException) { }
        key.Dispose();
        Log.Warning($"store: the store key (\"{KeySetting}\") is not a P-256 public key: purchases are unavailable");
        return null;
    }

    private void LoadProducts(bool settle)
    {
        if (_loading) return;
        _loading = true;
        Services.Get("store/products").OnDone(r =>
        {
            _loading = false;
            if (r.Ok && r.Body?["products"] is JsonArray list)
            {
                var products = new Dictionary<string, StoreProductInfo>(StringComparer.Ordinal);
                foreach (var p in list)
                    if (Text(p, "productId") is { } id && Text(p, "priceText") is { } priceText && Text(p, "currency") is { } currency
                        && decimal.TryParse(Text(p, "price"), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var price))
                        products[id] = new StoreProductInfo(id, priceText, price, currency);
                _products = products;
                Log.Info($"store: {products.Count} products");
            }
            else Log.Warning($"store: no price list ({r.Outcome}{(r.Status != 0 ? " " + r.Status : "")}): purchases are unavailable");
            if (_products != null && _account == null) CreateAccount(settle);
            else if (settle) SettleOpenOrders();
        });
    }

    private static string? Text(JsonNode? node, string name) =>
        node is JsonObject o && o[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static bool IsId(string? id) => id is { Length: 32 } && id.All(char.IsAsciiHexDigitLower);

    // ---- the store account, beside the save ----

    private static string AccountPath => Application.DataFolder.PathOf(AccountFileName);

    private static string? ReadAccount()
    {
        try
        {
            if (!File.Exists(AccountPath)) return null;
            var id = File.ReadAllText(AccountPath).Trim();
            if (IsId(id)) return id;
            Log.Warning($"store: {AccountFileName} holds no account id: a new account is made");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"store: {AccountFileName} cannot be read: {e.Message}"); }
        return null;
    }

    private void CreateAccount(bool settle)
    {
        Services.Post("store/accounts", new JsonObject()).OnDone(r =>
        {
            if (r.Ok && IsId(Text(r.Body, "accountId")))
            {
                _account = Text(r.Body, "accountId");
                WriteAccount(_account!);
            }
            else Log.Warning($"store: no store account ({r.Outcome}): purchases are unavailable");
            if (settle) Settled = true; // a new account has no open orders
        });
    }

    /// <summary>Writes the account file (owner read and write only) in one move.</summary>
    private static void WriteAccount(string id)
    {
        var path = AccountPath;
        var tmp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(tmp, options))
            {
                f.Write(Encoding.ASCII.GetBytes(id));
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"store: {AccountFileName} cannot be written: {e.Message}");
            try { File.Delete(tmp); } catch (IOException) { }
        }
    }

    private JsonObject Body(string? orderId = null)
    {
        var o = new JsonObject { ["accountId"] = _account };
        if (orderId != null) o["orderId"] = orderId;
        return o;
    }

    // ---- prices ----

    /// <summary>The store's product, or null while the store is not initialised or does not offer it.</summary>
    public StoreProductInfo? GetProduct(string productId) =>
        _products != null && _products.TryGetValue(productId, out var p) ? p : null;

    /// <summary>The store's localised price text of a product id, or null (see <see cref="GetProduct"/>).</summary>
    public string? GetLocalizedPrice(string productId) => GetProduct(productId)?.PriceText;

    // ---- buying ----

    /// <summary>Starts a purchase; <paramref name="onComplete"/> runs exactly once, on the main thread: at once with
    /// Failed when the store is not there or another purchase is pending.</summary>
    public void BuyProductID(string productId, int tableIdx, Action<Result> onComplete)
    {
        if (_pending != null)
        {
            Log.Info("store: a purchase is already pending: refused");
            onComplete(Result.Failed);
            return;
        }
        if (_products == null || _account == null || _key == null || !Services.IsOnline)
        {
            if (Services.IsConfigured && (_products == null || _account == null)) LoadProducts(settle: false);
            ShowUnavailable();
            onComplete(Result.Failed);
            return;
        }
        if (!_products.ContainsKey(productId))
        {
            Log.Warning($"store: the store does not offer '{productId}'");
            onComplete(Result.Failed);
            return;
        }
        var p = new Purchase(productId, tableIdx, onComplete) { Deadline = Now + TimeoutSeconds };
        _pending = p;
        var body = Body();
        body["productId"] = productId;
        body["tableIdx"] = tableIdx;
        Services.Post("store/orders", body).OnDone(r =>
        {
            if (p.Done) return; // timed out: the order is cancelled at the next start
            if (!r.Ok || !IsId(Text(r.Body, "orderId")))
            {
                Log.Warning($"store: no order ({Describe(r)})");
                Finish(p, Result.Failed, unavailable: true);
                return;
            }
            p.OrderId = Text(r.Body, "orderId");
            if (Root.UserData.GrantedOrderIds.Contains(p.OrderId!))
            {
                Log.Warning("store: the services answered an order that was granted before: refused");
                Finish(p, Result.Failed, unavailable: true);
                return;
            }
            var outcome = _script.Count > 0 ? _script.Dequeue() : Behaviour;
            switch (outcome)
            {
                case StoreOutcome.Sheet:
                    p.WaitingForPlayer = true;
                    Sheet = PurchaseSheet.Open(this, productId, GetProduct(productId)!.PriceText);
                    break;
                case StoreOutcome.Buy: Pay(p); break;
                case StoreOutcome.Decline: Close(p, "decline"); break;
                case StoreOutcome.Cancel: Close(p, "cancel"); break;
                case StoreOutcome.Never: Log.Info("store: this purchase never answers"); break;
            }
        });
    }

    private double Now => _wall.Elapsed.TotalSeconds;

    private static string Describe(ServicesReply r) => r.Outcome == ServicesOutcome.Failed ? $"status {r.Status}" : r.Outcome.ToString();

    /// <summary>The sheet's Buy.</summary>
    internal void OnSheetBuy()
    {
        CloseSheet();
        if (_pending is not { Done: false, WaitingForPlayer: true } p) return;
        p.WaitingForPlayer = false;
        p.Deadline = Now + TimeoutSeconds;
        Pay(p);
    }

    /// <summary>The sheet's Cancel.</summary>
    internal void OnSheetCancel()
    {
        CloseSheet();
        if (_pending is { Done: false, WaitingForPlayer: true } p) Close(p, "cancel");
    }

    private void CloseSheet()
    {
        if (Sheet != null && Sheet.IsAlive) Sheet.GameObject.Destroy();
        Sheet = null;
    }

    private void Close(Purchase p, string step)
    {
        Services.Post("store/orders/" + step, Body(p.OrderId));
        Log.Info(step == "decline" ? "store: the payment was declined" : "store: the purchase was cancelled");
        Finish(p, Result.Failed, unavailable: false);
    }

    private void Pay(Purchase p)
    {
        Services.Post("store/orders/pay", Body(p.OrderId)).OnDone(r =>
        {
            if (p.Done) return; // timed out: a paid order is granted at the next start
            if (!r.Ok)
            {
                Log.Warning($"store: the payment did not complete ({Describe(r)})");
                Finish(p, Result.Failed, unavailable: true);
                return;
            }
            var receipt = Text(r.Body, "receipt");
            if (!VerifyReceipt(_key!, receipt, Text(r.Body, "signature"), p.OrderId!, _account!, p.ProductId, out _))
            {
                Log.Warning("store: a receipt that does not verify was refused: nothing granted");
                Finish(p, Result.Failed, unavailable: true);
                return;
            }
            var grant = Root.ShopSystem.GrantOrder(p.OrderId!, p.ProductId, p.TableIdx);
            if (grant == ShopSystem.OrderGrant.AlreadyGranted)
            {
                Log.Warning("store: a receipt of an order that was granted before was refused: nothing granted");
                Finish(p, Result.Failed, unavailable: true);
                return;
            }
            Finish(p, Result.Success, unavailable: false);
            Acknowledge(grant, p.OrderId!);
            SendPurchaseAnalytics(p.ProductId, p.TableIdx, p.OrderId!);
        });
    }

    /// <summary>Acknowledges an order once the save naming it is written; an order whose save failed stays open, so
    /// the next start finds it again.</summary>
    private void Acknowledge(ShopSystem.OrderGrant grant, string orderId)
    {
        if (grant == ShopSystem.OrderGrant.NotSaved)
        {
            Log.Warning("store: the save could not be written: the order stays unacknowledged");
            return;
        }
        Services.Post("store/orders/acknowledge", Body(orderId));
    }

    private void Finish(Purchase p, Result result, bool unavailable)
    {
        if (p.Done) return;
        p.Done = true;
        if (_pending == p) _pending = null;
        CloseSheet();
        if (unavailable) ShowUnavailable();
        p.OnComplete(result);
    }

    private void ShowUnavailable()
    {
        var text = Tables.Get<Localize>().GetString(GameObject.World, "str_store_unavailable");
        Root.UISystem.OpenUI<PopupToastmessage>(t => t.Show(text));
    }

    protected override void Update()
    {
        if (_pending is { Done: false, WaitingForPlayer: false } p && Now > p.Deadline)
        {
            Log.Warning($"store: no answer within {TimeoutSeconds:0.##} s: the purchase failed");
            Finish(p, Result.Failed, unavailable: true);
        }
    }

    /// <summary>Whether <paramref name="receipt"/> is signed by <paramref name="key"/> and names that order, account
    /// and product; gives the table index it names.</summary>
    internal static bool VerifyReceipt(ECDsa key, string? receipt, string? signature, string orderId, string accountId, string productId, out int tableIdx)
    {
        tableIdx = 0;
        if (receipt == null || signature == null) return false;
        try
        {
            if (!key.VerifyData(Encoding.UTF8.GetBytes(receipt), Convert.FromBase64String(signature), HashAlgorithmName.SHA256)) return false;
            if (StrictJson.Parse(receipt) is not JsonObject o) return false;
            if (Text(o, "orderId") != orderId || Text(o, "accountId") != accountId || Text(o, "productId") != productId) return false;
            return o["tableIdx"] is JsonValue t && t.TryGetValue(out tableIdx);
        }
        catch (Exception e) when (e is FormatException or JsonException or CryptographicException) { return false; }
    }

    // ---- start-up settlement ----

    private void SettleOpenOrders()
    {
        if (_account == null || _key == null)
        {
            Settled = true;
            return;
        }
        Services.Post("store/orders/open", Body()).OnDone(r =>
        {
            Settled = true;
            if (!r.Ok || r.Body?["orders"] is not JsonArray orders)
            {
                if (r.Ok || r.Outcome == ServicesOutcome.Failed) Log.Warning($"store: the open orders could not be read ({Describe(r)})");
                return;
            }
            bool granted = false;
            foreach (var o in orders)
            {
                var orderId = Text(o, "orderId");
                var productId = Text(o, "productId");
                if (!IsId(orderId) || productId == null) continue;
                if (Text(o, "state") == "pending")
                {
                    Services.Post("store/orders/cancel", Body(orderId));
                    continue;
                }
                if (!VerifyReceipt(_key, Text(o, "receipt"), Text(o, "signature"), orderId!, _account, productId, out int tableIdx))
                {
                    Log.Warning("store: an open order's receipt does not verify: left alone");
                    continue;
                }
                // An order the save already names was granted by a run that stopped before its acknowledgement.
                var grant = Root.ShopSystem.GrantOrder(orderId!, productId, tableIdx);
                if (grant != ShopSystem.OrderGrant.AlreadyGranted)
                {
                    granted = true;
                    Log.Info($"store: an order of an earlier run was granted ({productId})");
                    SendPurchaseAnalytics(productId, tableIdx, orderId!);
                }
                Acknowledge(grant, orderId!);
            }
            // Nothing flies at start-up: the top bar shows the new amounts at once.
            if (granted) Root.UserData.SyncHUDCurrency((int)Config.CurrencyID.SilverCoin);
        });
    }

    // ---- analytics ----

    /// <summary>The purchase analytics after a completed purchase: "m_purchase_inapp", "m_purchase_first" for the
    /// first one, then the purchase record to every analytics sink.</summary>
    private void SendPurchaseAnalytics(string productId, int tableIdx, string orderId)
    {
        var root = Root;
        var user = root.UserData;
        string place = root.ShopSystem.curLocation.ToString();
        user.AddRecordCount(Config.RecordCountKeys.BuyInAppCountTotal, 1);
        int n = user.GetRecordCount(Config.RecordCountKeys.BuyInAppCountTotal);
        KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "m_purchase_inapp", new List<KvParameter>
        {
            new("stage", user.Stageidx.Value), new("chapter", user.Chapteridx), new("idx", tableIdx),
            new("af_content_id", productId), new("count", n), new("place", place),
        });
        if (n == 1)
            KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "m_purchase_first", new List<KvParameter>
            {
                new("idx", tableIdx), new("af_content_id", productId), new("stage", user.Stageidx.Value),
                new("chapter", user.Chapteridx), new("place", place),
            });
        var product = GetProduct(productId);
        KvAnalyticsProp.Of(GameObject.World).InAppPurchaseEvent(new PurchaseRecord(productId, tableIdx, orderId, product?.Price ?? 0m, product?.Currency ?? string.Empty));
    }

    // ---- restore ----

    /// <summary>Puts the non-consumables of the store account's ledger back into the bought list, then sets the
    /// no-adverts flag from it; Success when the ledger named at least one.</summary>
    public void RestorePurchase(Action<RestoreResult> completion)
    {
        if (_account == null || !Services.IsOnline)
        {
            completion(RestoreResult.Failed);
            return;
        }
        Services.Post("store/restore", Body()).OnDone(r =>
        {
            if (!r.Ok || r.Body?["productIds"] is not JsonArray ids)
            {
                Log.Warning($"store: restore failed ({Describe(r)})");
                completion(RestoreResult.Failed);
                return;
            }
            var root = Root;
            var bought = root.UserData.BuyInappIds;
            int count = 0;
            foreach (var id in ids)
                if (id is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0)
                {
                    count++;
                    if (!bought.Contains(s)) bought.Add(s);
                }
            root.ShopSystem.CheckNoads();
            root.UserData.Save(true);
            completion(count > 0 ? RestoreResult.Success : RestoreResult.Failed);
        });
    }
}

using System.Globalization;
using System.Text.Json;
using Engine;
using Platform;
using Platform.Lua;
using Platform.Sdk;
using Platform.Ui;

/// <summary>
/// Sells the game's store products (all consumables) on the scripts' behalf. The scripts
/// register the catalogue once, then buy one product at a time with a table, a result function
/// and a data table; a delivered purchase's receipt fields go into the data table and the
/// function is called. Purchases stay pending in the store until the scripts confirm them.
/// Toward the purchasing library this is the store listener; its calls are brought back to
/// the main thread first.
/// </summary>
public class IAPManager : MonoBehaviour, IStoreListener
{
    // The world's store listener; the store names are settings a host's world takes over.
    private static readonly WorldSlot<IAPManager> Instances = new();
    private static readonly PerWorld<StoreNames> Names = new();

    public static IAPManager? Instance { get => Instances.Value; set => Instances.Value = value; }

    public static string GOOGLE_PLAY_STORE_NAME { get => Names.Value.GooglePlay; set => Names.Value.GooglePlay = value; }

    public static string APPLE_STORE_NAME { get => Names.Value.Apple; set => Names.Value.Apple = value; }

    public IStoreController? controller;

    public IExtensionProvider? extensions;

    public LuaFunction? luaFunc;

    public LuaTable? luaSelf;

    public LuaTable? luaData;

    public string? curProductIDConsumable;

    public bool IsInitialized() => controller is not null && extensions is not null;

    /// <summary>Starts the store with the catalogue (an array of tables with a text "productID") unless a store controller is held.</summary>
    public void InitPurchasing(LuaTable data)
    {
        if (controller is not null)
        {
            return;
        }

        InitializePurchasing(data);
    }

    public void InitializePurchasing(LuaTable data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsInitialized())
        {
            return;
        }

        var builder = ConfigurationBuilder.Instance(StandardPurchasingModule.Instance());
        var n = data.Count;
        for (var i = 1; i <= n; i++)
        {
            var entry = data[i];
            var id = entry is LuaTable record ? record["productID"] : null;
            (entry as IDisposable)?.Dispose();
            if (id is not string productId || productId.Length == 0)
            {
                // A broken entry must not cost the others their products.
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "IAPManager: catalogue entry {0} has no text \"productID\"; skipped", i), this);
                (id as IDisposable)?.Dispose();
                continue;
            }

            EngineLog.Info("productID " + productId);
            builder.AddProduct(productId, ProductType.Consumable);
        }

        PlatformSdks.Store.Initialize(new MainThreadListener(this), builder);
    }

    /// <summary>Makes this the purchase in hand and asks the store to buy its product; a failure before the store is asked gets no answer.</summary>
    public void BuyConsumable(object? luaObj, object? luaFunc, object? data)
    {
        Replace(ref this.luaFunc, luaFunc as LuaFunction);
        Replace(ref luaSelf, luaObj as LuaTable);
        Replace(ref luaData, data as LuaTable);
        var id = luaData is { IsDisposed: false } d ? d["productID"] : null;
        if (id is not string productId)
        {
            (id as IDisposable)?.Dispose();
            curProductIDConsumable = null;
            UIDebugList.Log("BuyProductID: FAIL. The purchase's data has no text \"productID\"");
            EngineLog.Error("IAPManager.BuyConsumable: the data table has no text \"productID\"; nothing is bought", this);
            return;
        }

        UIDebugList.Log("BuyProductID " + productId);
        curProductIDConsumable = productId;
        BuyProductID(productId);
    }

    public void ConfirmPendingPurchase(string productID)
    {
        if (controller?.products.WithID(productID) is not { } product)
        {
            return;
        }

        EngineLog.Info("ConfirmPendingPurchase() " + productID);
        controller.ConfirmPendingPurchase(product);
    }

    public void OnInitializeFailed(InitializationFailureReason error) =>
        UIDebugList.Log("MyIAPManager: OnInitializeFailed : " + error);

    /// <summary>
    /// Reports a delivered purchase of the product in hand to the scripts. The answer is always
    /// Pending: a purchase is completed only by <see cref="ConfirmPendingPurchase"/>, so one that
    /// matches nothing in hand stays open in the store and is delivered again.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var product = e.purchasedProduct;
        var meta = product.metadata;
        var def = product.definition;
        string[] dump =
        [
            "========================",
            "MyIAPManager: ProcessPurchase",
            e.ToString() ?? string.Empty,
            "transactionID: " + Secret(product.transactionID),
            "receipt: " + Secret(product.receipt),
            "hasReceipt: " + Flag(product.hasReceipt),
            "availableToPurchase: " + Flag(product.availableToPurchase),
            "GetHashCode(): " + product.GetHashCode().ToString(CultureInfo.InvariantCulture),
            "definition: " + def,
            "metadata: " + meta,
            "~~~~~~~~~~~~~~~",
            "metadata.isoCurrencyCode: " + meta.isoCurrencyCode,
            "metadata.localizedDescription: " + meta.localizedDescription,
            "metadata.localizedPrice: " + meta.localizedPrice.ToString(CultureInfo.InvariantCulture),
            "metadata.localizedPriceString: " + meta.localizedPriceString,
            "metadata.localizedTitle: " + meta.localizedTitle,
            "~~~~~~~~~~~~~~~",
            "definition.id: " + def.id,
            "definition.storeSpecificId: " + def.storeSpecificId,
            "definition.GetHashCode(): " + def.GetHashCode().ToString(CultureInfo.InvariantCulture),
            "definition.type: " + def.type,
            "========================",
        ];
        foreach (var line in dump)
        {
            UIDebugList.Log(line);
        }

        if (string.Equals(def.id, curProductIDConsumable, StringComparison.Ordinal))
        {
            UIDebugList.Log(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: PASS. Product: '{0}'", def.id));
            ReportSuccess(product);
        }
        else
        {
            UIDebugList.Log("PurchaseProcessingResult Else");
        }

        return PurchaseProcessingResult.Pending;
    }

    /// <summary>A failure reaches the scripts only when it is the purchase in hand; another product's failure is logged only.</summary>
    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason)
    {
        ArgumentNullException.ThrowIfNull(product);
        var storeId = product.definition.storeSpecificId;
        UIDebugList.Log("MyIAPManager: OnPurchaseFailed");
        UIDebugList.Log(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", storeId, failureReason));
        if (luaFunc is null || luaData is null)
        {
            return;
        }

        if (!string.Equals(product.definition.id, curProductIDConsumable, StringComparison.Ordinal))
        {
            UIDebugList.Log("OnPurchaseFailed: not the purchase in hand; not reported");
            EngineLog.Warning("IAPManager: a failure of '" + product.definition.id + "' while '" + curProductIDConsumable + "' is in hand is not reported to the scripts", this);
            return;
        }

        ScriptCalls.Set(luaData, "isPurchaseSuccess", 0);
        ScriptCalls.Set(luaData, "Product", storeId);
        ScriptCalls.Set(luaData, "PurchaseFailureReason", failureReason.ToString());
        CallResult();
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        UIDebugList.Log("IAPManager: OnInitialized");
        this.controller = controller;
        this.extensions = extensions;
    }

    /// <summary>
    /// Secrets (tokens, signatures, receipts) on the debug list: all but the last four
    /// characters hidden behind a fixed mask, which gives away neither the text nor its length.
    /// </summary>
    public static string Secret(string? text) => text is null ? string.Empty : text.Length <= 4 ? "****" : "****" + text[^4..];

    protected override void Awake() => Instances.Claim(this);

    protected override void OnDestroy() => Instances.Release(this);

    private static string Flag(bool b) => b ? "True" : "False";

    private static void Replace<T>(ref T? slot, T? value)
        where T : LuaRef
    {
        if (!ReferenceEquals(slot, value))
        {
            slot?.Dispose();
        }

        slot = value;
    }

    private void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            UIDebugList.Log("BuyProductID FAIL. Not initialized.");
            return;
        }

        var product = controller!.products.WithID(productId);
        if (product is not null && product.availableToPurchase)
        {
            UIDebugList.Log(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", product.definition.id));
            controller.InitiatePurchase(product);
        }
        else
        {
            UIDebugList.Log("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
        }
    }

    private void ReportSuccess(Product product)
    {
        if (luaFunc is null || luaData is null)
        {
            return;
        }

        var data = luaData;
        try
        {
            using var receipt = JsonDocument.Parse(product.receipt ?? throw new JsonException("no receipt"));
            var root = receipt.RootElement;
            var store = Text(root, "Store");
            if (store == GOOGLE_PLAY_STORE_NAME)
            {
                var transactionId = Text(root, "TransactionID");
                var payloadText = Text(root, "Payload");
                using var payload = JsonDocument.Parse(payloadText);
                var json = Text(payload.RootElement, "json");
                var signature = Text(payload.RootElement, "signature");

                // The purchase data must be JSON, but the scripts get its text as the store wrote
                // it: the signature covers those exact bytes.
                using (JsonDocument.Parse(json))
                {
                }

                UIDebugList.Log("~~~~~~~~~~~~~~~~~~~~~~~~~~2222");
                UIDebugList.Log("Store " + store);
                UIDebugList.Log("TransactionID " + Secret(transactionId));
                UIDebugList.Log("payload " + Secret(payloadText));
                UIDebugList.Log("json " + Secret(json));
                UIDebugList.Log("signature " + Secret(signature));
                UIDebugList.Log("~~~~~~~~~~~~~~~~~~~~~~~~~~ end");
                ScriptCalls.Set(data, "signature", signature);
                ScriptCalls.Set(data, "TransactionID", transactionId);
                ScriptCalls.Set(data, "json", json);
            }
            else if (store == APPLE_STORE_NAME)
            {
                var transactionId = Text(root, "TransactionID");
                var appReceipt = root.TryGetProperty("Payload", out var p) ? p : throw new JsonException("no \"Payload\"");
                var value = ToLua(data.State, appReceipt);
                ScriptCalls.Set(data, "appReceipt", value);
                (value as IDisposable)?.Dispose();
                ScriptCalls.Set(data, "TransactionID", transactionId);
            }

            ScriptCalls.Set(data, "isPurchaseSuccess", 1);
            ScriptCalls.Set(data, "Store", store);
        }
        catch (JsonException e)
        {
            // The purchase stays pending in the store and comes again; the scripts hear nothing.
            UIDebugList.Log("ProcessPurchase: the receipt is malformed; not reported");
            EngineLog.Error("IAPManager: the receipt of '" + product.definition.id + "' is malformed (" + e.Message + "); the purchase stays pending", this);
            return;
        }

        CallResult();
    }

    private void CallResult()
    {
        if (luaFunc is { IsDisposed: false } f && !f.State.IsClosed)
        {
            ScriptCalls.Call(f, [luaSelf, luaData]);
        }
    }

    private static string Text(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new JsonException("no text \"" + name + "\"");

    // A JSON value as scripts hold it: objects and arrays as tables, the rest as plain values.
    private static object? ToLua(LuaState L, JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                return v.GetString();
            case JsonValueKind.Number:
                return v.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Object:
            case JsonValueKind.Array:
                var t = L.NewTable();
                var i = 0;
                foreach (var (key, item) in v.ValueKind == JsonValueKind.Object
                             ? v.EnumerateObject().Select(m => ((object)m.Name, m.Value))
                             : v.EnumerateArray().Select(e => ((object)(double)++i, e)))
                {
                    var value = ToLua(L, item);
                    if (key is string s)
                    {
                        t[s] = value;
                    }
                    else
                    {
                        t[(double)key] = value;
                    }

                    (value as IDisposable)?.Dispose();
                }

                return t;
            default:
                return null;
        }
    }

    /// <summary>The listener handed to the library: each call runs on the main thread at its next frame.</summary>
    private sealed class MainThreadListener(IAPManager target) : IStoreListener
    {
        private readonly MainThreadQueue queue = MainThread.Current;

        public void OnInitializeFailed(InitializationFailureReason error) => Post(() => target.OnInitializeFailed(error));

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
        {
            Post(() => target.ProcessPurchase(e));
            return PurchaseProcessingResult.Pending;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason) => Post(() => target.OnPurchaseFailed(product, failureReason));

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => Post(() => target.OnInitialized(controller, extensions));

        private void Post(Action a) => queue.Post(() =>
        {
            if (target != null)
            {
                a();
            }
        });
    }

    private sealed class StoreNames : CarriedSettings
    {
        internal string GooglePlay = "GooglePlay";
        internal string Apple = "AppleAppStore";
    }
}

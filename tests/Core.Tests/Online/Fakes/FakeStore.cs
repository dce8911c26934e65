using System.Collections.Concurrent;
using Platform.Sdk;

namespace Core.Tests.Online.Fakes;

/// <summary>
/// The purchasing library, recording what the game asks; the test then plays the store's side
/// (initialised or failed, purchases delivered or failed) through <see cref="Listener"/>, at
/// once or from a worker thread.
/// </summary>
public sealed class FakeStore(Completions completions) : IPurchasing, IStoreController, IExtensionProvider
{
    public ConcurrentQueue<string> Calls { get; } = new();

    public IStoreListener? Listener { get; private set; }

    public ProductCollection products { get; private set; } = new([]);

    public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        Calls.Enqueue("Initialize " + string.Join(",", builder.Products.Select(p => p.Id + ":" + p.Type)));
        Listener = listener;
        products = new ProductCollection(builder.Products.Select(p => MakeProduct(p.Id)).ToArray());
    }

    public void InitiatePurchase(Product product) => Calls.Enqueue("InitiatePurchase " + product.definition.id);

    public void ConfirmPendingPurchase(Product product) => Calls.Enqueue("ConfirmPendingPurchase " + product.definition.id);

    public static Product MakeProduct(string id) =>
        new(new ProductDefinition(id, "store." + id, ProductType.Consumable), new ProductMetadata("$0.99", "Title " + id, "About " + id, "USD", 0.99m));

    public void AnswerInitialized() => completions.Run(() => Listener!.OnInitialized(this, this));

    public void AnswerInitializeFailed(InitializationFailureReason reason) => completions.Run(() => Listener!.OnInitializeFailed(reason));

    /// <summary>Delivers a purchase of the product (one of the catalogue, or a stranger) with that receipt.</summary>
    public Product Deliver(string id, string receipt, string transactionId = "tok-123456")
    {
        var product = products.WithID(id) ?? MakeProduct(id);
        product.receipt = receipt;
        product.transactionID = transactionId;
        completions.Run(() => Assert.Equal(PurchaseProcessingResult.Pending, Listener!.ProcessPurchase(new PurchaseEventArgs(product))));
        return product;
    }

    public void Fail(string id, PurchaseFailureReason reason)
    {
        var product = products.WithID(id) ?? MakeProduct(id);
        completions.Run(() => Listener!.OnPurchaseFailed(product, reason));
    }

    /// <summary>A Google Play receipt in the store's form, the purchase data given as its exact text.</summary>
    public static string GoogleReceipt(string json, string signature = "SIGNATURE-abcdWXYZ", string transactionId = "tok-123456")
    {
        var payload = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = json, ["signature"] = signature });
        return System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = "GooglePlay", ["TransactionID"] = transactionId, ["Payload"] = payload });
    }
}

/// <summary>The Java bridge with every class present, recording each static call.</summary>
public sealed class FakeJava : IJavaBridge, IJavaClass
{
    public List<string> Calls { get; } = [];

    public string? AskedFor { get; private set; }

    public IJavaClass? FindClass(string className)
    {
        AskedFor = className;
        return this;
    }

    public void CallStatic(string methodName, params object[] args) => Calls.Add(methodName + "(" + string.Join(",", args) + ")");
}

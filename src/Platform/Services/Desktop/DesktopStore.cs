using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Platform.Sdk.Desktop;

/// <summary>
/// The store on the desktop: it sells whatever catalogue the game registers (each product at a
/// made-up price) and answers every purchase with a well-formed Google Play receipt marked as
/// a test receipt ("testPurchase": true, a "TEST." order id and a signature no server accepts).
/// A purchase stays pending until the game confirms it. Answers arrive on a worker thread;
/// everything is journaled.
/// </summary>
public sealed class DesktopStore : IPurchasing
{
    private const string Service = "store";

    public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        var ids = builder.Products.ToArray();
        ServiceJournal.Write(Service, "Initialize", ("products", ids.Select(p => p.Id).ToArray()));
        ServiceJournal.Answer(() =>
        {
            if (ids.Length == 0)
            {
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                return;
            }

            var products = ids.Select((p, i) =>
            {
                var price = 0.99m + i;
                var meta = new ProductMetadata("$" + price.ToString("0.00", CultureInfo.InvariantCulture), p.Id, "Desktop test product " + p.Id, "USD", price);
                return new Product(new ProductDefinition(p.Id, p.Id, p.Type), meta);
            }).ToArray();
            listener.OnInitialized(new Controller(listener, new ProductCollection(products)), new Extensions());
        });
    }

    private sealed class Extensions : IExtensionProvider
    {
    }

    private sealed class Controller(IStoreListener listener, ProductCollection products) : IStoreController
    {
        private readonly ConcurrentDictionary<string, string> pending = new(StringComparer.Ordinal);
        private int orders;

        public ProductCollection products { get; } = products;

        public void InitiatePurchase(Product product)
        {
            var order = Interlocked.Increment(ref orders);
            var token = "test-token-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var data = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["orderId"] = "TEST.GPA." + order.ToString("D4", CultureInfo.InvariantCulture),
                ["packageName"] = Application.Identifier,
                ["productId"] = product.definition.storeSpecificId,
                ["purchaseTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                ["purchaseState"] = 0,
                ["purchaseToken"] = token,
                ["testPurchase"] = true,
            });
            var payload = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["json"] = data,
                ["signature"] = "TEST-" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(48)),
            });
            var receipt = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["Store"] = "GooglePlay",
                ["TransactionID"] = token,
                ["Payload"] = payload,
            });

            // Only the product and the order go to the journal: receipts and tokens are secrets on a real store.
            ServiceJournal.Write(Service, "InitiatePurchase", ("product", product.definition.id), ("order", order));
            ServiceJournal.Answer(() =>
            {
                product.receipt = receipt;
                product.transactionID = token;
                pending[product.definition.id] = token;
                listener.ProcessPurchase(new PurchaseEventArgs(product));
            });
        }

        public void ConfirmPendingPurchase(Product product)
        {
            var was = pending.TryRemove(product.definition.id, out _);
            ServiceJournal.Write(Service, "ConfirmPendingPurchase", ("product", product.definition.id), ("wasPending", was));
        }
    }
}

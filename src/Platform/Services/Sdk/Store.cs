namespace Platform.Sdk;

public enum ProductType
{
    Consumable,
    NonConsumable,
    Subscription,
}

/// <summary>Why a purchase failed, as the purchasing library reports it.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    Unknown,
}

/// <summary>Why the store did not start.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

/// <summary>What the store listener answers a delivered purchase with.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>A product's identity: the game's id, the store's own id and its kind.</summary>
public sealed class ProductDefinition(string id, string storeSpecificId, ProductType type)
{
    public string id { get; } = id;

    public string storeSpecificId { get; } = storeSpecificId;

    public ProductType type { get; } = type;
}

/// <summary>What the store tells about a product: its price and texts in the player's locale.</summary>
public sealed class ProductMetadata(string localizedPriceString, string localizedTitle, string localizedDescription, string isoCurrencyCode, decimal localizedPrice)
{
    public string localizedPriceString { get; } = localizedPriceString;

    public string localizedTitle { get; } = localizedTitle;

    public string localizedDescription { get; } = localizedDescription;

    public string isoCurrencyCode { get; } = isoCurrencyCode;

    public decimal localizedPrice { get; } = localizedPrice;
}

/// <summary>A product of the store, with the receipt of its latest purchase once there is one.</summary>
public sealed class Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase = true)
{
    public ProductDefinition definition { get; } = definition;

    public ProductMetadata metadata { get; } = metadata;

    public bool availableToPurchase { get; set; } = availableToPurchase;

    /// <summary>The store receipt (JSON text: "Store", "TransactionID", "Payload"); null before a purchase.</summary>
    public string? receipt { get; set; }

    public string? transactionID { get; set; }

    public bool hasReceipt => receipt is not null;
}

public sealed class ProductCollection(IReadOnlyList<Product> all)
{
    public IReadOnlyList<Product> all { get; } = all;

    /// <summary>The product with that id (ordinal), or null.</summary>
    public Product? WithID(string? id) => id is null ? null : all.FirstOrDefault(p => string.Equals(p.definition.id, id, StringComparison.Ordinal));
}

/// <summary>A delivered purchase.</summary>
public sealed class PurchaseEventArgs(Product purchasedProduct)
{
    public Product purchasedProduct { get; } = purchasedProduct;
}

public interface IStoreController
{
    ProductCollection products { get; }

    void InitiatePurchase(Product product);

    /// <summary>Completes a purchase left pending; until then the store delivers it again.</summary>
    void ConfirmPendingPurchase(Product product);
}

/// <summary>The store-specific extensions (only tested for, never used).</summary>
public interface IExtensionProvider
{
}

/// <summary>The store listener: the purchasing library's calls into the game, in their slot order.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason error);

    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);

    void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason);

    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
}

/// <summary>The library's standard store module.</summary>
public sealed class StandardPurchasingModule
{
    private static readonly StandardPurchasingModule Shared = new();

    public static StandardPurchasingModule Instance() => Shared;
}

/// <summary>The products to register, built on a store module.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<(string Id, ProductType Type)> products = [];

    private ConfigurationBuilder(StandardPurchasingModule module) => Module = module;

    public StandardPurchasingModule Module { get; }

    public IReadOnlyList<(string Id, ProductType Type)> Products => products;

    public static ConfigurationBuilder Instance(StandardPurchasingModule module) => new(module);

    public ConfigurationBuilder AddProduct(string id, ProductType type)
    {
        products.Add((id, type));
        return this;
    }
}

/// <summary>
/// The in-app purchasing library: starts the store with a listener and the products. Its
/// listener calls may come on any thread.
/// </summary>
public interface IPurchasing
{
    void Initialize(IStoreListener listener, ConfigurationBuilder builder);
}

/*
 * Follows in-app purchases from Lua to the store and back: registering the catalogue, buying,
 * receiving the store's answers and confirming. FakeStore plays the store and answers from worker
 * threads, so Settle has to follow an answer before its effects are asserted. The usual order is
 * register, initialise, buy, then deliver or fail. Outcomes show in the fake's Calls, the debug
 * lines and the Lua tables data and results. The component remembers one purchase in hand, and
 * store events for another product are not reported to the scripts.
 */
using Core.Tests.Online.Fakes;
using Platform;
using Platform.Lua;
using Platform.Sdk;

namespace Core.Tests.Online;

public sealed class IAPManagerTests : IDisposable
{
    /// <summary>
    /// The last four characters are 76"}, which is what the masked json line ends with in the debug
    /// output.
    /// </summary>
    private const string PurchaseJson = "{\"orderId\":\"GPA.1\",\"productId\":\"store.gem_a\",\"purchaseToken\":\"pt-secret-9876\"}";

    private readonly ServicesWorld w = new();
    private readonly IAPManager iap;

    public IAPManagerTests()
    {
        // Store answers now arrive off the test's thread, so each test also covers their handover
        // before Lua is called.
        w.Completions.OnWorker = true;
        iap = new GameObject("SDKManager").AddComponent<IAPManager>();
        // onResult keeps both arguments of each call, so tests can count the calls and check which
        // tables came back. dump sorts the keys because pairs has no fixed order, which lets a
        // whole table be compared as one string. buy leaves its table in the global data, and the
        // extra field mine shows that the script's own entries survive.
        w.L.DoString("""
            import('IAPManager')
            shop = { name = 'shop' }
            results = {}
            function onResult(self, data) results[#results + 1] = { self = self, data = data } end
            function dump(t)
              local keys = {}
              for k in pairs(t) do keys[#keys + 1] = k end
              table.sort(keys)
              local parts = {}
              for _, k in ipairs(keys) do parts[#parts + 1] = k .. '=' .. tostring(t[k]) end
              return table.concat(parts, ' ')
            end
            function register(...)
              local list = {}
              for i, id in ipairs({ ... }) do list[i] = { productID = id } end
              IAPManager.Instance:InitPurchasing(list)
            end
            function buy(id)
              data = { productID = id, mine = 'kept' }
              IAPManager.Instance:BuyConsumable(shop, onResult, data)
            end
            """);
    }

    public void Dispose()
    {
        // The instance is static and would otherwise still point to this test's component in the
        // next one.
        IAPManager.Instance = null;
        w.Dispose();
    }

    [Fact]
    public void TheCatalogueRegistersConsumablesInOrderAndSkipsBrokenEntries()
    {
        // The third entry has no productID and the fourth is not a table. Both are skipped with an
        // error each, and 'c' after them is still registered.
        w.L.DoString("IAPManager.Instance:InitPurchasing({ { productID = 'a' }, { productID = 'b' }, { id = 'x' }, 5, { productID = 'c' } })");
        Assert.Equal(["Initialize a:Consumable,b:Consumable,c:Consumable"], w.Store.Calls);
        Assert.Equal(["productID a", "productID b", "productID c"], w.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("productID ", StringComparison.Ordinal)));
        Assert.Equal(2, w.Log.Messages(LogLevel.Error).Count(m => m.Contains("has no text \"productID\"", StringComparison.Ordinal)));

        // A second registration before the answer starts a second initialisation; once initialised, none.
        w.L.DoString("register('a')");
        Assert.Equal(2, w.Store.Calls.Count);
        Initialise();
        w.L.DoString("register('a')");
        Assert.Equal(2, w.Store.Calls.Count);
    }

    [Fact]
    public void ASuccessfulInitialisationIsShownOnTheDebugListAndHeld()
    {
        w.L.DoString("register('gem_a')");
        w.DebugLines.Clear();
        Initialise();
        Assert.Equal(["IAPManager: OnInitialized"], w.DebugLines);
    }

    [Theory]
    [InlineData(InitializationFailureReason.PurchasingUnavailable)]
    [InlineData(InitializationFailureReason.NoProductsAvailable)]
    [InlineData(InitializationFailureReason.AppNotKnown)]
    public void AFailedInitialisationIsOnlyLoggedAndMayBeTriedAgain(InitializationFailureReason reason)
    {
        w.L.DoString("register('gem_a')");
        w.Store.AnswerInitializeFailed(reason);
        w.Settle();
        Assert.Equal(["MyIAPManager: OnInitializeFailed : " + reason], w.DebugLines);
        // A failure leaves the component uninitialised, which is why the next registration reaches
        // the store as a second Initialize.
        Assert.False(iap.IsInitialized());
        w.L.DoString("register('gem_a')");
        Assert.Equal(2, w.Store.Calls.Count);
    }

    // Buying: before the store is up, an unknown or unavailable product, and one for sale.
    [Theory]
    [InlineData(false, "gem_a", "BuyProductID gem_a|BuyProductID FAIL. Not initialized.", "")]
    [InlineData(true, "nope", "BuyProductID nope|BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase", "")]
    [InlineData(true, "gem_b", "BuyProductID gem_b|BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase", "")]
    [InlineData(true, "gem_a", "BuyProductID gem_a|Purchasing product asychronously: 'gem_a'", "InitiatePurchase gem_a")]
    public void BuyConsumable(bool initialised, string id, string lines, string storeCall)
    {
        w.L.DoString("register('gem_a', 'gem_b')");
        if (initialised)
        {
            Initialise();
            // The products exist only once registered. gem_b is then found but not for sale, and
            // gives the same refusal as the unknown 'nope'.
            w.Store.products.WithID("gem_b")!.availableToPurchase = false;
        }

        w.Store.Calls.Clear();
        w.DebugLines.Clear();
        w.L.DoString($"buy('{id}')");
        Assert.Equal(lines.Split('|'), w.DebugLines);
        Assert.Equal(storeCall.Length == 0 ? [] : [storeCall], w.Store.Calls);
        // The id is remembered even when the purchase is refused.
        Assert.Equal(id, iap.curProductIDConsumable);
        w.Settle();
        // Neither a refusal nor a purchase merely started calls the result function. Lua numbers
        // arrive as doubles, hence 0.0.
        Assert.Equal(0.0, w.L.DoString("return #results")[0]);
    }

    // Store events against the purchase in hand (gem_a) → the last debug lines, the script's data table and its calls.
    [Theory]
    [InlineData("success gem_a", "ProcessPurchase: PASS. Product: 'gem_a'|~~~~~~~~~~~~~~~~~~~~~~~~~~2222|Store GooglePlay|TransactionID ****3456|payload ****YZ\"}|json ****76\"}|signature ****WXYZ|~~~~~~~~~~~~~~~~~~~~~~~~~~ end",
        "Store=GooglePlay TransactionID=tok-123456 isPurchaseSuccess=1 json=" + PurchaseJson + " mine=kept productID=gem_a signature=SIGNATURE-abcdWXYZ", 1)]
    [InlineData("success gem_z", "========================|PurchaseProcessingResult Else", "mine=kept productID=gem_a", 0)]
    [InlineData("failure gem_a UserCancelled", "MyIAPManager: OnPurchaseFailed|OnPurchaseFailed: FAIL. Product: 'store.gem_a', PurchaseFailureReason: UserCancelled",
        "Product=store.gem_a PurchaseFailureReason=UserCancelled isPurchaseSuccess=0 mine=kept productID=gem_a", 1)]
    [InlineData("failure gem_a PaymentDeclined", "MyIAPManager: OnPurchaseFailed|OnPurchaseFailed: FAIL. Product: 'store.gem_a', PurchaseFailureReason: PaymentDeclined",
        "Product=store.gem_a PurchaseFailureReason=PaymentDeclined isPurchaseSuccess=0 mine=kept productID=gem_a", 1)]
    [InlineData("failure gem_b ExistingPurchasePending", "OnPurchaseFailed: FAIL. Product: 'store.gem_b', PurchaseFailureReason: ExistingPurchasePending|OnPurchaseFailed: not the purchase in hand; not reported",
        "mine=kept productID=gem_a", 0)]
    public void StoreEventsAgainstThePurchaseInHand(string storeEvent, string lastLines, string data, int calls)
    {
        BuyGemA();
        // The event text holds the kind, the product and, for a failure, the reason: "failure
        // gem_a UserCancelled" gives three parts.
        var e = storeEvent.Split(' ');
        if (e[0] == "success")
        {
            // gem_z is not in the catalogue, so the fake makes up a product for it and the
            // component sees a purchase it did not ask for.
            w.Store.Deliver(e[1], FakeStore.GoogleReceipt(PurchaseJson));
        }
        else
        {
            w.Store.Fail(e[1], Enum.Parse<PurchaseFailureReason>(e[2]));
        }

        w.Settle();
        var expected = lastLines.Split('|');
        // Only the closing lines are compared, because a delivery first writes a long dump of the
        // product.
        Assert.Equal(expected, w.DebugLines.TakeLast(expected.Length));
        // A reported success adds the receipt's entries and isPurchaseSuccess=1. A reported
        // failure adds the store's own product id, the reason and 0. An event for another product
        // leaves the two original fields alone.
        Assert.Equal(data, w.L.DoString("return dump(data)")[0]);
        Assert.Equal((double)calls, w.L.DoString("return #results")[0]);
        if (calls > 0)
        {
            // Lua compares tables by identity, so this shows that the script gets its own shop and
            // data tables back, not copies.
            Assert.Equal(new object?[] { true, true }, w.L.DoString("return results[1].self == shop, results[1].data == data"));
        }

        // Never confirmed by the core: the purchase stays pending until the scripts confirm it.
        Assert.DoesNotContain(w.Store.Calls, c => c.StartsWith("ConfirmPendingPurchase", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDumpLinesAreExactAndMaskEverySecretButItsLastFourCharacters()
    {
        BuyGemA();
        w.DebugLines.Clear();
        var receipt = FakeStore.GoogleReceipt(PurchaseJson);
        // The product is kept because two of the expected lines contain hash codes, which are
        // known only at run time.
        var product = w.Store.Deliver("gem_a", receipt, transactionId: "tok-123456");
        w.Settle();

        string[] expected =
        [
            "========================",
            "MyIAPManager: ProcessPurchase",
            "Platform.Sdk.PurchaseEventArgs",
            "transactionID: ****3456",
            "receipt: ****2}\"}",
            "hasReceipt: True",
            "availableToPurchase: True",
            "GetHashCode(): " + product.GetHashCode(),
            "definition: Platform.Sdk.ProductDefinition",
            "metadata: Platform.Sdk.ProductMetadata",
            "~~~~~~~~~~~~~~~",
            "metadata.isoCurrencyCode: USD",
            "metadata.localizedDescription: About gem_a",
            "metadata.localizedPrice: 0.99",
            "metadata.localizedPriceString: $0.99",
            "metadata.localizedTitle: Title gem_a",
            "~~~~~~~~~~~~~~~",
            "definition.id: gem_a",
            "definition.storeSpecificId: store.gem_a",
            "definition.GetHashCode(): " + product.definition.GetHashCode(),
            "definition.type: Consumable",
            "========================",
            "ProcessPurchase: PASS. Product: 'gem_a'",
            "~~~~~~~~~~~~~~~~~~~~~~~~~~2222",
            "Store GooglePlay",
            "TransactionID ****3456",
            "payload ****YZ\"}",
            "json ****76\"}",
            "signature ****WXYZ",
            "~~~~~~~~~~~~~~~~~~~~~~~~~~ end",
        ];
        Assert.Equal(expected, w.DebugLines);
        // The three fragments come from the purchase token, the signature and the transaction id,
        // so no line may carry any of them unmasked.
        Assert.DoesNotContain(w.DebugLines, l => l.Contains("pt-secret", StringComparison.Ordinal) || l.Contains("SIGNATURE-", StringComparison.Ordinal) || l.Contains("tok-", StringComparison.Ordinal));
        // Null gives empty text. Four characters or fewer give only the stars, since showing the
        // last four would reveal the whole value; "x1234" is the shortest kind that shows any.
        Assert.Equal(["", "****", "****", "****1234"], new[] { IAPManager.Secret(null), IAPManager.Secret(""), IAPManager.Secret("1234"), IAPManager.Secret("x1234") });
    }

    /// <summary>
    /// The odd spacing, the escapes and the number 1.50 would change if the data were parsed and
    /// written again, so only passing the text through untouched satisfies these cases.
    /// </summary>
    [Theory]
    [InlineData("{\"orderId\":\"GPA.1\",  \"productId\" : \"store.gem_a\",\"purchaseToken\":\"a\\/b\\u00e9\\u2028\",\"n\":1.50}")]
    [InlineData("{ \"z\": 2, \"a\": 1, \"s\": \"caf\u00e9 \\\"q\\\"\" }")]
    public void ThePurchaseDataReachesTheScriptAsTheOriginalText(string json)
    {
        BuyGemA();
        w.Store.Deliver("gem_a", FakeStore.GoogleReceipt(json));
        w.Settle();
        Assert.Equal(json, w.L.DoString("return data.json")[0]);
    }

    /// <summary>
    /// The Apple store's payload text becomes appReceipt, next to the transaction id. A store name
    /// that is not recognised still counts as a success, but adds only Store and the flag.
    /// </summary>
    [Theory]
    [InlineData("{\"Store\":\"AppleAppStore\",\"TransactionID\":\"t-1\",\"Payload\":\"MIIbase64\"}", "Store=AppleAppStore TransactionID=t-1 appReceipt=MIIbase64 isPurchaseSuccess=1 mine=kept productID=gem_a")]
    [InlineData("{\"Store\":\"fake\",\"TransactionID\":\"t-1\",\"Payload\":\"x\"}", "Store=fake isPurchaseSuccess=1 mine=kept productID=gem_a")]
    public void OtherStoresWriteTheirOwnEntries(string receipt, string data)
    {
        BuyGemA();
        w.Store.Deliver("gem_a", receipt);
        w.Settle();
        Assert.Equal(data, w.L.DoString("return dump(data)")[0]);
    }

    [Fact]
    public void AnAppleReceiptObjectReachesTheScriptAsATable()
    {
        BuyGemA();
        w.Store.Deliver("gem_a", "{\"Store\":\"AppleAppStore\",\"TransactionID\":\"t-1\",\"Payload\":{\"a\":[1,\"two\",true]}}");
        w.Settle();
        // A payload that is an object rather than text is converted into nested Lua tables, with
        // arrays counted from 1 and numbers arriving as doubles.
        Assert.Equal(new object?[] { 1.0, "two", true }, w.L.DoString("local r = data.appReceipt.a return r[1], r[2], r[3]"));
    }

    /// <summary>
    /// The cases fail at different depths: no JSON at all, no Store, a payload that does not parse,
    /// a payload without json, a json text that is itself broken, and an Apple receipt without a
    /// payload.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"TransactionID\":\"t\"}")]
    [InlineData("{\"Store\":\"GooglePlay\",\"TransactionID\":\"t\",\"Payload\":\"{broken\"}")]
    [InlineData("{\"Store\":\"GooglePlay\",\"TransactionID\":\"t\",\"Payload\":\"{\\\"signature\\\":\\\"s\\\"}\"}")]
    [InlineData("{\"Store\":\"GooglePlay\",\"TransactionID\":\"t\",\"Payload\":\"{\\\"json\\\":\\\"{x\\\",\\\"signature\\\":\\\"s\\\"}\"}")]
    [InlineData("{\"Store\":\"AppleAppStore\",\"TransactionID\":\"t\"}")]
    public void AMalformedReceiptIsLoggedAndTheScriptsHearNothing(string receipt)
    {
        BuyGemA();
        w.Store.Deliver("gem_a", receipt);
        w.Settle();
        // Several of these receipts have a readable Store and TransactionID, yet the table has
        // neither, so nothing is written until the whole receipt has been accepted.
        Assert.Equal("mine=kept productID=gem_a", w.L.DoString("return dump(data)")[0]);
        Assert.Equal(0.0, w.L.DoString("return #results")[0]);
        Assert.Contains("ProcessPurchase: the receipt is malformed; not reported", w.DebugLines);
        Assert.True(w.Log.Contains("is malformed", LogLevel.Error));
    }

    [Fact]
    public void TwoDeliveriesOfTheProductInHandCallTheFunctionTwiceWithTheSameTable()
    {
        BuyGemA();
        w.Store.Deliver("gem_a", FakeStore.GoogleReceipt(PurchaseJson));
        w.Store.Deliver("gem_a", FakeStore.GoogleReceipt(PurchaseJson));
        w.Settle();
        // A success does not clear the purchase in hand, so a repeated delivery is reported again,
        // into the same table. Scripts must expect to see one purchase more than once.
        Assert.Equal(new object?[] { 2.0, true }, w.L.DoString("return #results, results[1].data == results[2].data"));
    }

    [Fact]
    public void ASecondPurchaseReplacesTheFirstInHand()
    {
        BuyGemA();
        // buy replaces the global data, so the first table is saved under another name before the
        // second purchase starts.
        w.L.DoString("first = data buy('gem_b')");
        w.Store.Deliver("gem_a", FakeStore.GoogleReceipt(PurchaseJson));
        w.Store.Fail("gem_a", PurchaseFailureReason.Unknown);
        w.Settle();
        // Both events name gem_a while gem_b is in hand, so neither table is changed and the
        // function is not called.
        Assert.Equal(new object?[] { 0.0, "mine=kept productID=gem_a", "mine=kept productID=gem_b" }, w.L.DoString("return #results, dump(first), dump(data)"));
        Assert.Contains("OnPurchaseFailed: not the purchase in hand; not reported", w.DebugLines);
    }

    [Fact]
    public void WithoutAResultFunctionOutcomesAreOnlyLogged()
    {
        // Registering is enough for the fake to have a listener; with nothing bought, no product
        // is in hand and both events go unreported.
        Register();
        w.Store.Deliver("gem_a", FakeStore.GoogleReceipt(PurchaseJson));
        w.Store.Fail("gem_a", PurchaseFailureReason.Unknown);
        w.Settle();
        Assert.Contains("PurchaseProcessingResult Else", w.DebugLines);

        // With nil as the function the product still matches and is logged as a pass, but the data
        // table gets no entries.
        w.L.DoString("data = { productID = 'gem_a' } IAPManager.Instance:BuyConsumable(shop, nil, data)");
        w.Store.Deliver("gem_a", FakeStore.GoogleReceipt(PurchaseJson));
        w.Settle();
        Assert.Contains("ProcessPurchase: PASS. Product: 'gem_a'", w.DebugLines);
        Assert.Equal("productID=gem_a", w.L.DoString("return dump(data)")[0]);

        w.L.DoString("IAPManager.Instance:BuyConsumable(shop, onResult, { productID = 5 })");
        // A productID that is a number is refused, and the gem_a remembered from the purchase
        // before is cleared rather than kept.
        Assert.Null(iap.curProductIDConsumable);
        Assert.Contains("BuyProductID: FAIL. The purchase's data has no text \"productID\"", w.DebugLines);
    }

    [Fact]
    public void ConfirmPendingPurchaseGoesToTheStoreForAKnownProductOnly()
    {
        // The store is not initialised yet, so this call must do nothing; the single log line
        // expected at the end shows that it was not even logged.
        w.L.DoString("IAPManager.Instance:ConfirmPendingPurchase('gem_a')");
        BuyGemA();
        // Removes the Initialize and InitiatePurchase lines, leaving only what the two
        // confirmations cause.
        w.Store.Calls.Clear();
        w.L.DoString("IAPManager.Instance:ConfirmPendingPurchase('gem_a') IAPManager.Instance:ConfirmPendingPurchase('nope')");
        Assert.Equal(["ConfirmPendingPurchase gem_a"], w.Store.Calls);
        Assert.Single(w.Log.Messages(LogLevel.Info), m => m == "ConfirmPendingPurchase() gem_a");
    }

    [Fact]
    public void TheStoreNamesAndTheInstanceAreScriptFields()
    {
        try
        {
            Assert.Equal(new object?[] { "GooglePlay", "AppleAppStore", true }, w.L.DoString("return IAPManager.GOOGLE_PLAY_STORE_NAME, IAPManager.APPLE_STORE_NAME, IAPManager.Instance ~= nil"));
            // Scripts can change the store name that receipts are compared with. After this a
            // GooglePlay receipt is treated like one from an unknown store, and its json and
            // signature are not written.
            w.L.DoString("IAPManager.GOOGLE_PLAY_STORE_NAME = 'Other'");
            BuyGemA();
            w.Store.Deliver("gem_a", FakeStore.GoogleReceipt(PurchaseJson));
            w.Settle();
            Assert.Equal("Store=GooglePlay isPurchaseSuccess=1 mine=kept productID=gem_a", w.L.DoString("return dump(data)")[0]);
        }
        finally
        {
            // The name is a static field that outlives the test, so it is put back even when an
            // assertion fails.
            IAPManager.GOOGLE_PLAY_STORE_NAME = "GooglePlay";
        }
    }

    private void Register() => w.L.DoString("register('gem_a', 'gem_b')");

    /// <summary>
    /// Needs a registration first, because the fake gets its listener only from Initialize.
    /// </summary>
    private void Initialise()
    {
        w.Store.AnswerInitialized();
        w.Settle();
        Assert.True(iap.IsInitialized());
    }

    /// <summary>
    /// Brings the component to the point where gem_a is in hand and the store's answer is awaited.
    /// The debug lines are cleared last, so a test sees only those its own events cause; the
    /// store's Calls are kept.
    /// </summary>
    private void BuyGemA()
    {
        Register();
        Initialise();
        w.L.DoString("buy('gem_a')");
        w.DebugLines.Clear();
    }
}

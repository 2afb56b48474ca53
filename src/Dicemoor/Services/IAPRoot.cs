namespace Dicemoor.Services;

/// <summary>The coin packs for sale, as the configuration lists them.</summary>
public sealed class IAPRoot
{
    public List<IAPData> in_app_purchase { get; set; } = [];
}

/// <summary>One coin pack: coins granted, its label, the price text and the store's product id.</summary>
public sealed class IAPData
{
    public int val { get; set; }
    public string title { get; set; } = "";
    public string price { get; set; } = "";
    public string product_id { get; set; } = "";
}

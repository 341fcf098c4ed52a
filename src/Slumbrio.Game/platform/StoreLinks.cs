using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The store addresses the game opens or shares.</summary>
public static class StoreLinks
{
    /// <summary>The store app's page of an application.</summary>
    public static string MarketDetails(string appId) => "market://details?id=" + appId;

    /// <summary>The store app's search for a publisher's games.</summary>
    public static string MarketPublisherSearch(string publisher) => "market://search?q=pub:" + publisher;

    /// <summary>The store's web listing of an application, for people without the store app.</summary>
    public static string WebListing(string webBase, string appId) =>
        webBase.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(appId);

    /// <summary>The web listing of the running application.</summary>
    public static string WebListing(AppInfo app) => WebListing(app.StoreWebBase, app.Identifier);

    /// <summary>"Download Here!" followed by the listing, as the share text.</summary>
    public static string ShareText(AppInfo app) => "Download Here!" + WebListing(app);
}

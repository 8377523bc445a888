namespace Brixel;

/// <summary>The store addresses built into the game: its own listing (rate us) and the maker's other games.</summary>
public static class StoreLinks
{
    public const string StorePage = "https://play.google.com/store/apps/details?id=com.brixel.pursuit";
    public const string MoreGames = "https://play.google.com/store/apps/developer?id=Brixel+Games";
}

using System.Globalization;
using Brixel.Platform;

/// <summary>
/// The services' leaderboard screen, drawn by the game: the best escapes for all time or this week, each with the
/// player's picture and name, and the signed-in player's own row highlighted (added below the list when outside it).
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public sealed class Row
    {
        public GameObject? root;
        public Image? background;
        public Text? rank;
        public Image? avatar;
        public Text? name;
        public Text? score;
    }

    /// <summary>The panel shown while open; this component's own object stays active so it can be found.</summary>
    public GameObject? panel;
    public Row[] rows = [];
    /// <summary>The player's row when their rank is outside the list.</summary>
    public Row? playerRow;
    public Text? statusText;
    public Image? allTimeTab;
    public Image? weekTab;
    public Color rowColor = new(1f, 1f, 1f, 0.06f);
    public Color playerColor = new(1f, 0.55f, 0.14f, 0.55f);
    public Color tabOn = Color.Rgb(255, 142, 36);
    public Color tabOff = Color.Rgb(84, 96, 132);

    LeaderboardSpan span = LeaderboardSpan.AllTime;
    int request;
    readonly Dictionary<string, Texture> pictures = new();

    public LeaderboardSpan Span => span;

    /// <summary>The screen of the loaded scene.</summary>
    public static LeaderboardScreen? Current(Engine e) => e.FindObjectOfType<LeaderboardScreen>();

    public bool IsOpen => panel.Exists() && panel.ActiveSelf;

    public void Open()
    {
        if (panel.Exists()) panel.SetActive(true);
        // While open it takes the keys, so Escape or Enter do not reach the menu below.
        if (GetComponent<Canvas>() is { } canvas) canvas.Modal = true;
        Load();
    }

    public void Close()
    {
        if (panel.Exists()) panel.SetActive(false);
        if (GetComponent<Canvas>() is { } canvas) canvas.Modal = false;
    }

    public void ShowAllTime() { span = LeaderboardSpan.AllTime; Load(); }

    public void ShowThisWeek() { span = LeaderboardSpan.Weekly; Load(); }

    void Load()
    {
        if (allTimeTab.Exists()) allTimeTab.Color = span == LeaderboardSpan.AllTime ? tabOn : tabOff;
        if (weekTab.Exists()) weekTab.Color = span == LeaderboardSpan.Weekly ? tabOn : tabOff;
        Fill(null);
        var services = PlayGameServices.For(E)?.Platform();
        if (services is null || !services.IsAuthenticated)
        {
            SetStatus("Sign in to see the leaderboard.");
            return;
        }
        SetStatus("Loading\u2026");
        int mine = ++request;
        services.LoadScores(PlayGameServices.leadBoardId, span, rows.Length, result =>
        {
            // A reply for a tab the player has since left is dropped.
            if (mine != request || IsDestroyed) return;
            if (!result.Success)
            {
                SetStatus("The leaderboard could not be loaded. Try again later.");
                return;
            }
            SetStatus(result.Top.Count == 0 ? (span == LeaderboardSpan.Weekly ? "No escapes this week yet." : "No escapes yet.") : "");
            Fill(result);
        });
    }

    void SetStatus(string text)
    {
        if (statusText.Exists()) statusText.Value = text;
    }

    void Fill(LeaderboardResult? result)
    {
        var top = result?.Top ?? [];
        string me = PlayGameServices.For(E)?.Platform()?.PlayerId ?? "";
        for (int i = 0; i < rows.Length; i++) Show(rows[i], i < top.Count ? top[i] : null, me);
        bool outside = result?.Player is { } p && top.All(t => t.PlayerId != p.PlayerId);
        if (playerRow is not null) Show(playerRow, outside ? result!.Player : null, me);
    }

    void Show(Row row, LeaderboardEntry? entry, string me)
    {
        if (row.root.Exists()) row.root.SetActive(entry is not null);
        if (entry is null) return;
        if (row.background.Exists()) row.background.Color = entry.PlayerId == me ? playerColor : rowColor;
        if (row.rank.Exists()) row.rank.Value = "#" + entry.Rank.ToString(CultureInfo.InvariantCulture);
        if (row.name.Exists()) row.name.Value = entry.Name;
        if (row.score.Exists()) row.score.Value = entry.Score.ToString("N0", CultureInfo.InvariantCulture);
        if (!row.avatar.Exists()) return;
        var avatar = row.avatar;
        if (pictures.TryGetValue(entry.PlayerId, out var known))
        {
            avatar.Texture = known;
            return;
        }
        avatar.Texture = null;
        var services = PlayGameServices.For(E)?.Platform();
        string id = entry.PlayerId;
        services?.LoadPlayerImage(id, texture =>
        {
            if (texture is null || IsDestroyed) return;
            pictures[id] = texture;
            // The row may show someone else by now.
            if (avatar.Exists() && row.name.Exists() && row.name.Value == entry.Name) avatar.Texture = texture;
        });
    }
}

using Brixel.Platform;

namespace UserProfileContainer;

/// <summary>
/// The signed-in player's avatar and name as the game services delivered them. A data asset made once per run of
/// the program, outside the scenes, so the values outlive scene loads; they are never stored.
/// </summary>
public sealed class UserDataContainer
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, UserDataContainer> assets = new();

    /// <summary>The asset of a running game: one for the life of its engine, whatever scenes come and go.</summary>
    public static UserDataContainer For(Engine engine) => assets.GetValue(engine, static _ => new UserDataContainer());

    Texture? userAvatarSprite;
    string userName = "";

    public void SetUserAvatarSprite(Texture? texture) => userAvatarSprite = texture;
    public Texture? GetUserAvatarSprite => userAvatarSprite;

    public void SetUserName(string? name) => userName = name ?? "";
    public string GetUserName => userName;
}

/// <summary>
/// The menu's player card (avatar, name, high score and total cash) and the two parameters of the next cloud-save
/// exchange, which the game controller sets and the game services read.
/// </summary>
public sealed class UserProfile : Component
{
    /// <summary>The last created profile; it belongs to its scene, so callers test it with Exists().</summary>
    public static UserProfile? user;

    /// <summary>True: the next exchange reads; false: it writes <see cref="userData"/>.</summary>
    public static bool doRead;

    public Image? userAvatarImage;
    public Text? userNameText;
    public Text? userHighScoreText;
    public Text? userTotalMoneyText;

    /// <summary>Saved game of the next exchange: "HighScore" or "Money".</summary>
    public string userDataFileName = "";
    /// <summary>Text the next exchange writes.</summary>
    public string userData = "";

    protected override void Awake() => user = this;
}

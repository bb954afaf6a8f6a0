using Quorvel.Platform;

namespace Quorvel.Game.Session;

/// <summary>The picture tables: avatars and emoji (pack after pack). One long-lived instance.</summary>
public sealed class StaticGameVariablesController : Component
{
    public static StaticGameVariablesController? instance;

    public string[] avatars = [];
    public string[] emoji = [];
    public int emojiPerPack = 12;
    public int packsCount = 6;

    protected override void Start()
    {
        if (instance is null || instance.IsDestroyed)
        {
            instance = this;
            Node.DontDestroyOnLoad();
        }
    }
}

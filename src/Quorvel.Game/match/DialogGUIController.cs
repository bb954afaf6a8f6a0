/*
 * Keeps one live dialog object in a static field, carries it across scene loads and releases the
 * field when that object is destroyed.
 */
using Quorvel.Platform;

namespace Quorvel.Game.Match;

/// <summary>The one persistent dialog object; a later copy removes itself.</summary>
public sealed class DialogGUIController : Component
{
    public static DialogGUIController? instance;

    protected override void Awake()
    {
        if (instance is null || instance.IsDestroyed) instance = this;
        else if (instance != this)
        {
            Node.Destroy();
            return;
        }
        Node.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        // A rejected copy also ends up here, so only the registered object may clear the field.
        if (instance == this) instance = null;
    }
}

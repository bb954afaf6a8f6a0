using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>The action that deletes every preference kept on this machine.</summary>
public sealed class ClearPreferencesController : Component
{
    public void clear()
    {
        Engine.Preferences.DeleteAll();
        Log.Info("Preferences cleared");
    }
}

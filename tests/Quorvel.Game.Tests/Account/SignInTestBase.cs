using Quorvel.Game.Account;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Account;

/// <summary>
/// The start scene on a headless engine, the account client pointed at <see cref="AddressUnderTest"/>,
/// and "MenuScene" standing for the menu: each load of it is counted.
/// </summary>
public abstract class SignInTestBase : AccountTestBase
{
    protected SignInTestBase()
    {
        ResetFlowStatics();
        Engine.Scenes.Register(PlayFabManager.MenuSceneName, _ => MenuLoads++);
        LoginSplash.Register(Engine);
    }

    protected int MenuLoads { get; private set; }
    protected LoginSplashView View { get; set; } = null!;
    protected HeadlessPhone Phone => (HeadlessPhone)Engine.Phone;
    protected GameManager Gm => GameManager.Instance!;

    /// <summary>Builds the start scene and runs its first frame (the start steps).</summary>
    protected LoginSplashView Open()
    {
        Engine.Scenes.LoadSceneImmediately(LoginSplash.Name);
        View = Engine.FindComponent<LoginSplashView>()!;
        Engine.Step(1f / 60f);
        return View;
    }

    protected void Type(string email, string password)
    {
        View.EmailField.text = email;
        View.PasswordField.text = password;
    }

    /// <summary>Presses a key for one frame, as the window would.</summary>
    protected void Press(Key key, bool shift = false)
    {
        Engine.Input.ShiftHeld = shift;
        Engine.Input.Press(key);
        Engine.Step(1f / 60f);
        Engine.Input.Release(key);
        Engine.Input.ShiftHeld = false;
    }

    /// <summary>Steps until the requests are answered, then long enough for the 0.1 s wait before the menu.</summary>
    protected void Settle()
    {
        RunUntilIdle();
        Engine.RunFor(0.2f);
        RunUntilIdle();
    }

    private static void ResetFlowStatics()
    {
        AccountServiceStatus.Reset();
        StartScriptController.difficultyFromService = false;
        StaticGameVariablesController.instance = null;
    }

    protected override void Cleanup() => ResetFlowStatics();
}

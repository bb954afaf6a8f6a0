using Quorvel.Game.Account;
using Quorvel.Game.Art;
using Quorvel.Game.Scenes;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Account;

/// <summary>
/// The start scene's full-canvas layers (the sign-in dialog opens at once on a first run) stand on
/// the same tinted backdrop as the menu and the match, not on a black veil.
/// </summary>
public sealed class StartSceneLookTests : SignInTestBase, IClassFixture<AccountServiceFixture>
{
    public StartSceneLookTests(AccountServiceFixture service) => APIClass.BaseUrl = service.Recorder.ApiBase;

    [Theory]
    [InlineData("LoginCanvas/IDLoginDialog")]
    [InlineData("LoginCanvas/ForgetPasswordDialog")]
    [InlineData("SplashCanvas")]
    public void Each_full_canvas_layer_is_drawn_on_the_games_backdrop(string path)
    {
        Open();
        var root = Engine.Find(LoginSplash.Name)!;
        var scene = root.GetComponent<Image>()!;
        var layer = root.Find(path);

        Assert.NotNull(layer);
        var image = layer!.GetComponent<Image>()!;
        Assert.Equal(ArtNames.GameBackground, image.sprite);
        Assert.Equal(scene.color, image.color);
        Assert.Equal(1f, image.color.a);
        // It still takes the clicks meant for what lies under it.
        Assert.True(image.raycastTarget);
    }
}

/*
 * Exercises Button, Toggle, InputField and Animator on an engine that TestEngine.Create builds.
 * Input is simulated by calling the components directly, with Click, TypeChar or Backspace, and
 * animations advance through engine.Step and engine.RunFor. xUnit builds a new class instance for
 * each test case, so the engine, the component under test and the lists filled by listeners start
 * fresh. Comparing those lists checks the order and the number of notifications together.
 */
namespace Quorvel.Platform.Tests;

public class ButtonAndToggleTests
{
    private readonly Engine engine = TestEngine.Create();

    public static TheoryData<string> BlockedStates => ["not interactable", "node hidden", "parent hidden", "component disabled", "destroyed"];

    [Theory]
    [MemberData(nameof(BlockedStates))]
    public void A_click_that_cannot_land_does_nothing(string state)
    {
        // Button and toggle share one node, so hiding or destroying it blocks both, while
        // interactable and enabled belong to each component and are cleared twice. The extra
        // parent lets a case hide the button only through its ancestor.
        var parent = engine.CreateRoot("panel");
        var button = parent.CreateChild("button").AddComponent<Button>();
        var toggle = button.Node.AddComponent<Toggle>();
        var clicks = 0;
        var toggled = 0;
        button.AddListener(() => clicks++);
        toggle.AddListener(_ => toggled++);
        // There is no default case: a name added to BlockedStates without a branch here leaves the
        // button clickable and fails at the CanClick check.
        switch (state)
        {
            case "not interactable": button.interactable = false; toggle.interactable = false; break;
            case "node hidden": button.Node.SetActive(false); break;
            case "parent hidden": parent.SetActive(false); break;
            case "component disabled": button.enabled = false; toggle.enabled = false; break;
            case "destroyed": button.Node.Destroy(); break;
        }

        Assert.False(button.CanClick);
        Assert.False(button.Click());
        Assert.False(toggle.Click());
        Assert.Equal(0, clicks);
        Assert.Equal(0, toggled);
        // The listener count alone would miss a refused click that flipped the value silently.
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void A_click_runs_the_handlers_in_order_and_a_failing_one_does_not_stop_the_rest()
    {
        var button = engine.CreateRoot("button").AddComponent<Button>();
        var calls = new List<string>();
        // A named local function, because RemoveListener needs a delegate equal to the one added;
        // a second lambda with the same body would not match.
        void Second() => calls.Add("second");
        button.AddListener(() => calls.Add("first"));
        // Registered between the other two, so "second" in the list proves that the run went on
        // past the exception.
        button.AddListener(() => throw new InvalidOperationException("handler broke"));
        button.AddListener(Second);

        Assert.True(button.Click());
        button.RemoveListener(Second);
        button.Click();

        Assert.Equal(["first", "second", "first"], calls);
        Assert.Contains(engine.Log.Recent, e => e.Text.Contains("handler broke"));
    }

    [Fact]
    public void A_toggle_reports_each_change_once_and_silent_sets_report_nothing()
    {
        var toggle = engine.CreateRoot("t").AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.AddListener(seen.Add);

        // The first click reports true, assigning true again changes nothing, the second click
        // reports false, and the silent set turns the toggle on without a third entry.
        toggle.Click();
        toggle.isOn = true;
        toggle.Click();
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal([true, false], seen);
        Assert.True(toggle.isOn);
    }
}

public class InputFieldTests
{
    private readonly Engine engine = TestEngine.Create();
    private readonly InputField field;
    private readonly List<string> changes = new();

    public InputFieldTests()
    {
        field = engine.CreateRoot("field").AddComponent<InputField>();
        field.AddListener(changes.Add);
    }

    private void Type(string s)
    {
        foreach (var c in s) field.TypeChar(c);
    }

    [Fact]
    public void Typing_and_backspace_edit_at_the_caret_and_report_each_change()
    {
        // The caret goes 3, 2, then 3 after "c"; moving by 10 stops at the end, 4, where backspace
        // removes "d". Moving by -10 stops at 0, where backspace has nothing to remove and reports
        // no change.
        Type("abd");
        field.MoveCaret(-1);
        Type("c");
        field.MoveCaret(10);
        field.Backspace();
        field.MoveCaret(-10);
        field.Backspace();

        Assert.Equal("abc", field.text);
        Assert.Equal(["a", "ab", "abd", "abcd", "abc"], changes);
        Assert.Equal(0, field.caret);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_and_for_set_text()
    {
        field.characterLimit = 4;

        // "5" and "6" are dropped without a report, while the assignment below is cut to four
        // characters and reported once.
        Type("123456");
        Assert.Equal("1234", field.text);

        field.text = "abcdefgh";
        Assert.Equal("abcd", field.text);
        Assert.Equal(["1", "12", "123", "1234", "abcd"], changes);
    }

    [Fact]
    public void A_password_field_shows_only_the_mask()
    {
        field.contentType = InputContentType.Password;
        Type("s3cr3t");

        Assert.Equal("******", field.DisplayText);
        Assert.Equal("s3cr3t", field.text);
        // Editing goes on behind the mask: backspace leaves five characters, drawn with the new
        // mask character.
        field.maskCharacter = '#';
        field.Backspace();
        Assert.Equal("#####", field.DisplayText);

        field.contentType = InputContentType.Standard;
        Assert.Equal("s3cr3", field.DisplayText);
    }

    [Fact]
    public void An_integer_field_takes_digits_and_a_leading_minus_only()
    {
        field.contentType = InputContentType.Integer;
        // The first minus is kept; "a", "." and the last minus are dropped.
        Type("-1a2.3-");

        Assert.Equal("-123", field.text);
    }

    [Fact]
    public void A_field_that_is_not_interactable_or_hidden_takes_nothing()
    {
        Type("ab");
        field.interactable = false;
        Type("c");
        field.Backspace();
        field.Focus();
        Assert.Equal("ab", field.text);
        Assert.False(field.isFocused);

        field.interactable = true;
        field.Focus();
        Assert.True(field.isFocused);
        // Hiding the focused field must also clear the engine's FocusedInput, or a hidden field
        // would remain the input target.
        field.Node.SetActive(false);
        Assert.False(field.isFocused);
        Assert.Null(engine.FocusedInput);
    }
}

public class AnimatorTests
{
    private readonly Engine engine = TestEngine.Create();
    private readonly Animator animator;
    private readonly List<string> ended = new();

    public AnimatorTests()
    {
        animator = engine.CreateRoot("dice").AddComponent<Animator>();
        // The step sizes in the tests depend on these lengths: one second for "roll", half a
        // second for "idle".
        animator.AddState("roll", 1f);
        animator.AddState("idle", 0.5f, loop: true);
        animator.AnimationEnded += ended.Add;
    }

    [Fact]
    public void A_state_runs_at_the_speed_and_raises_its_end_once()
    {
        animator.speed = 2f;
        animator.Play("roll");

        // At speed 2 the steps reach 0.5, 0.9 and 1.1 of the one-second state, so the end falls in
        // the third. The long run afterwards shows that it is not raised again and that the time
        // is held at 1.
        engine.Step(0.25f);
        Assert.Equal(0.5f, animator.normalizedTime, 4);
        Assert.True(animator.isPlaying);
        engine.Step(0.2f);
        Assert.Empty(ended);
        engine.Step(0.1f);
        engine.RunFor(2f);

        Assert.Equal(["roll"], ended);
        Assert.False(animator.isPlaying);
        Assert.Equal(1f, animator.normalizedTime);
    }

    [Fact]
    public void A_looping_state_wraps_and_never_ends()
    {
        animator.Play("idle");

        // The two steps add up to 0.6 seconds, past the 0.5 second length, so the state has
        // already wrapped once before the long run.
        engine.Step(0.3f);
        engine.Step(0.3f);
        engine.RunFor(3f);

        Assert.Empty(ended);
        Assert.True(animator.isPlaying);
        Assert.InRange(animator.stateTime, 0f, 0.5f);
    }

    [Fact]
    public void Playing_again_restarts_the_state_and_raises_the_end_again()
    {
        animator.Play("roll");
        // This step overshoots the end and raises the first event. Play then restarts the same
        // state from zero, so 0.5 seconds reads as half way and 0.6 more ends it again.
        engine.Step(1.5f);
        animator.Play("roll");
        engine.Step(0.5f);
        Assert.Equal(0.5f, animator.normalizedTime, 4);
        engine.Step(0.6f);

        Assert.Equal(["roll", "roll"], ended);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_the_current_one_keeps_playing()
    {
        animator.Play("roll");
        animator.Play("fly");

        Assert.Equal("roll", animator.currentState);
        Assert.Contains(engine.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("fly"));
    }

    [Fact]
    public void A_stopped_animator_raises_nothing()
    {
        animator.Play("roll");
        engine.Step(0.5f);
        animator.Stop();
        // Long enough to finish the remaining half second, had Stop not halted the state.
        engine.RunFor(2f);

        Assert.Empty(ended);
    }
}
